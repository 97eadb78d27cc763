using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.Startup;

/// <summary>Step 10: ends at once; the bar shows 10/80.</summary>
public sealed class FirstStep(int number) : StepsLoader.Step(number)
{
    public override IEnumerator Act()
    {
        EndStep();
        yield break;
    }
}

/// <summary>Step 20: test builds get the debug console.</summary>
public sealed class DebugConsoleInitStep(int number) : StepsLoader.Step(number)
{
    public override IEnumerator Act()
    {
        if (GameProperties.Instance.IsTest)
        {
            // The desktop's console is the log itself, written to the terminal and the log file.
            Log.Info("[DebugConsoleInitStep::Act] debug console started");
        }
        EndStep();
        yield break;
    }
}

/// <summary>Step 80: ends at once.</summary>
public sealed class FinalStep(int number) : StepsLoader.Step(number)
{
    public override IEnumerator Act()
    {
        EndStep();
        yield break;
    }
}
