/*
 * Keeps news rows and PNG pictures in one SQLite file and reads them back for the HTTP routes. The
 * constructor creates the folder and tables and, if there is no news yet, seeds both tables in one
 * transaction. After that ForLanguage and Picture only read. Each operation opens and disposes its
 * own connection, so no connection is shared between requests running at the same time.
 */
using Microsoft.Data.Sqlite;

namespace Kerbside.Backend;

/// <summary>One news row as the game's client reads it.</summary>
public sealed record NewsRow(short Id, bool ActiveButton, string ButtonName, string ButtonLink, bool Active, bool ActivePicture,
    string PictureLink, string Note, byte Lang, byte Type, string Description);

/// <summary>
/// The news and their pictures in a SQLite file. A new file is seeded with a few items in English and Russian.
/// Every query takes its values as parameters.
/// </summary>
public sealed class NewsStore
{
    /// <summary>
    /// Stored in the Lang column and compared with the number the client sends, so changing one
    /// orphans the rows already in a file.
    /// </summary>
    public const byte English = 1;
    public const byte Russian = 2;

    private readonly string _connection;

    /// <summary>
    /// SQLite creates a missing file but not a missing folder, so the folder is made first.
    /// </summary>
    public NewsStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        // Written as System.IO.Path because the property Path hides the class name here.
        Path = System.IO.Path.Combine(dataFolder, "backend.db");
        // Without pooling, disposing a connection really closes the file, so it can be moved or
        // deleted once no call is running.
        _connection = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();
        CreateAndSeed();
    }

    public string Path { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connection);
        connection.Open();
        return connection;
    }

    private void CreateAndSeed()
    {
        using var db = Open();
        // IF NOT EXISTS makes this harmless on each start, but it does not alter a table that
        // exists: a new column here would not reach older files.
        using (var create = db.CreateCommand())
        {
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS News (
                    Id INTEGER PRIMARY KEY, Lang INTEGER NOT NULL, Type INTEGER NOT NULL, Active INTEGER NOT NULL,
                    ActiveButton INTEGER NOT NULL, ButtonName TEXT NOT NULL, ButtonLink TEXT NOT NULL,
                    ActivePicture INTEGER NOT NULL, Picture TEXT NOT NULL, Note TEXT NOT NULL, Description TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS Pictures (Name TEXT PRIMARY KEY, Png BLOB NOT NULL);
                """;
            create.ExecuteNonQuery();
        }
        using (var count = db.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM News";
            // COUNT(*) comes back as a boxed long, so the cast must be to long. A single row is
            // enough to skip the seed, so edited news is kept and deleted items do not return.
            if ((long)count.ExecuteScalar()! > 0) return;
        }
        // If an insert fails, disposing the uncommitted transaction rolls everything back, and the
        // next start finds no news and seeds again. Commands created on this connection join the
        // transaction by themselves, so the helpers need not be given it.
        using var seed = db.BeginTransaction();
        AddPicture(db, "summer-cup", Png.Gradient(320, 160, (230, 120, 40), (250, 210, 60)));
        AddPicture(db, "night-city", Png.Gradient(320, 160, (20, 30, 80), (90, 40, 140)));
        AddNews(db, 1, English, 1, "Summer Cup is on! Win three bot races in a row for a golden paint job.", "Read more",
            "https://kerbside.invalid/news/summer-cup", "summer-cup");
        AddNews(db, 2, Russian, 1, "Летний кубок начался! Выиграйте три гонки с ботами подряд и получите золотую окраску.", "Подробнее",
            "https://kerbside.invalid/news/summer-cup", "summer-cup");
        AddNews(db, 3, English, 2, "Night drives: the City now has street lights. Try a drift after dark.", "Got it",
            "https://kerbside.invalid/news/night", "night-city");
        AddNews(db, 4, Russian, 2, "Ночные заезды: в городе зажглись фонари. Попробуйте дрифт в темноте.", "Понятно",
            "https://kerbside.invalid/news/night", "night-city");
        seed.Commit();
    }

    /// <summary>
    /// The name is the primary key, so adding the same one twice throws.
    /// </summary>
    private static void AddPicture(SqliteConnection db, string name, byte[] png)
    {
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO Pictures (Name, Png) VALUES ($name, $png)";
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$png", png);
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Id is unique across languages: the same item is 1 in English and 2 in Russian. The item, its
    /// button and its picture are all switched on, and picture must match a name in Pictures, which
    /// the tables do not enforce.
    /// </summary>
    private static void AddNews(SqliteConnection db, int id, byte lang, byte type, string note, string button, string link, string picture)
    {
        using var insert = db.CreateCommand();
        insert.CommandText = """
            INSERT INTO News (Id, Lang, Type, Active, ActiveButton, ButtonName, ButtonLink, ActivePicture, Picture, Note, Description)
            VALUES ($id, $lang, $type, 1, 1, $button, $link, 1, $picture, $note, $description)
            """;
        insert.Parameters.AddWithValue("$id", id);
        insert.Parameters.AddWithValue("$lang", lang);
        insert.Parameters.AddWithValue("$type", type);
        insert.Parameters.AddWithValue("$button", button);
        insert.Parameters.AddWithValue("$link", link);
        insert.Parameters.AddWithValue("$picture", picture);
        insert.Parameters.AddWithValue("$note", note);
        insert.Parameters.AddWithValue("$description", "news " + id);
        insert.ExecuteNonQuery();
    }

    /// <summary>The news of a language, oldest first; English when the language has none.</summary>
    public List<NewsRow> ForLanguage(byte lang, string pictureRoot)
    {
        var rows = Query(lang, pictureRoot);
        // Language 7, with no rows, gets the English news. The test for English saves repeating
        // the same query when English itself is empty.
        return rows.Count > 0 || lang == English ? rows : Query(English, pictureRoot);
    }

    private List<NewsRow> Query(byte lang, string pictureRoot)
    {
        using var db = Open();
        using var select = db.CreateCommand();
        // The reader below fetches columns by position, so this list and its indexes, 0 to 10,
        // must change together.
        select.CommandText = """
            SELECT Id, ActiveButton, ButtonName, ButtonLink, Active, ActivePicture, Picture, Note, Lang, Type, Description
            FROM News WHERE Lang = $lang AND Active = 1 ORDER BY Id
            """;
        select.Parameters.AddWithValue("$lang", lang);
        using var reader = select.ExecuteReader();
        var rows = new List<NewsRow>();
        // Integers arrive as 64 bits and are narrowed, so an Id must fit a short and Lang and Type
        // a byte. Picture names are escaped for the link: "night city" becomes "night%20city.png".
        while (reader.Read())
            rows.Add(new NewsRow((short)reader.GetInt64(0), reader.GetInt64(1) != 0, reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4) != 0, reader.GetInt64(5) != 0, pictureRoot + Uri.EscapeDataString(reader.GetString(6)) + ".png",
                reader.GetString(7), (byte)reader.GetInt64(8), (byte)reader.GetInt64(9), reader.GetString(10)));
        return rows;
    }

    /// <summary>
    /// Returns null when no picture has that name, which the route turns into a 404. The comparison
    /// is case-sensitive.
    /// </summary>
    public byte[]? Picture(string name)
    {
        using var db = Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT Png FROM Pictures WHERE Name = $name";
        select.Parameters.AddWithValue("$name", name);
        return select.ExecuteScalar() as byte[];
    }
}
