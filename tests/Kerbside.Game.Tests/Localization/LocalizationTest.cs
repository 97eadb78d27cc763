using Kerbside.Engine;
using Kerbside.Game.Localization;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Localization;

/// <summary>Starts every test with the shipped settings and no table read yet.</summary>
public abstract class LocalizationTest : GameTest
{
    protected const string Header = ",English,Russian\r\n";

    protected LocalizationTest()
    {

    }

    public override void Dispose()
    {
        GameSession.Reset();
        base.Dispose();
    }

    protected IEnumerable<string> Errors => Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}
