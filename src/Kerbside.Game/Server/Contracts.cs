using System.Text.Json.Serialization;

namespace Kerbside.Game.Server;

/// <summary>Standard form fields a call adds.</summary>
[Flags]
public enum Param
{
    None = 0,
    Token = 1,
    UserId = 2,
    Data = 4,
    Store = 8,
}

/// <summary>Base of every request; its own members never go into the JSON body.</summary>
public abstract class MyRequest
{
    /// <summary>Path of the operation relative to <see cref="Settings.WebHost"/>, such as "api/News/Get/Alone".</summary>
    [JsonIgnore]
    public virtual string ActionPath { get; set; } = string.Empty;

    /// <summary>Extra form fields; may be null.</summary>
    [JsonIgnore]
    public Dictionary<string, string>? CustomValues { get; set; }

    [JsonIgnore]
    public Param Params { get; set; }

    /// <summary>False for purchases and sales: sent once, never repeated after a failure.</summary>
    [JsonIgnore]
    public bool Repeatable { get; set; } = true;
}

public class SimpleRequest : MyRequest
{
    public SimpleRequest() { }
    public SimpleRequest(string path) => ActionPath = path;
}

public class AloneValueRequest<TValue> : SimpleRequest
{
    public TValue? Value { get; set; }
    public AloneValueRequest() { }
    public AloneValueRequest(string path) : base(path) { }
}

public class ListRequest<T> : SimpleRequest
{
    public List<T> Items { get; set; } = new();
    public ListRequest() { }
    public ListRequest(string path) : base(path) { }
}

public class MapRequest<IndexType, ValueType> : SimpleRequest where IndexType : notnull
{
    public Dictionary<IndexType, ValueType> Items { get; set; } = new();
    public MapRequest() { }
    public MapRequest(string path) : base(path) { }
}

/// <summary>Base of every response: the server's "error" code.</summary>
public class Response
{
    // Named as the server's key.
    public ErrorCode error { get; set; }

    [JsonIgnore]
    public bool NoError => error == ErrorCode.NOT_ERROR;

    [JsonIgnore]
    public bool IsError => !NoError;
}

/// <summary>One change of the player's state reported by the server.</summary>
public struct Outcome
{
    public short Type { get; set; }
    public long Value { get; set; }
    public short Context { get; set; }
    public short Id { get; set; }
}

public class BaseOutcomeResponse : Response
{
    public List<Outcome> Outcomes { get; set; } = new();
}

public class ListItemResponse<ItemType> : Response
{
    public List<ItemType> Items { get; set; } = new();
}

public class MapResponse<IdType, ItemType> : Response where IdType : notnull
{
    public Dictionary<IdType, ItemType> Items { get; set; } = new();
}

public class AloneValueResponse<T> : Response
{
    public T? Value { get; set; }
}

public class SomeItem<TId>
{
    public TId? Id { get; set; }
}

public class Item : SomeItem<short> { }

/// <summary>A response that links its parts after parsing.</summary>
public interface IInitor
{
    void Init();
}

public enum NewsType
{
    Announcement = 1,
    Inner = 2,
    All = 3,
    Prize = 4,
    Video = 5,
}

/// <summary>One news record.</summary>
public class NewsInfo : Item
{
    public bool ActiveButton { get; set; }
    public string? ButtonName { get; set; }
    public string? ButtonLink { get; set; }
    public bool Active { get; set; }
    public bool ActivePicture { get; set; }
    public string? PictureLink { get; set; }
    public string? Note { get; set; }
    public Language Lang { get; set; }
    public NewsType Type { get; set; }
    public string? Description { get; set; }
}
