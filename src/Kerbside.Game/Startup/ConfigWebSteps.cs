/*
 * Fetches the remote configuration in one start-up step and puts it in force in a later one. The
 * load step keeps the raw body in ResultJson and the outcome in ConfigWeb.IsLoaded; the init step
 * looks that step up and parses the body only when the flag is set, so loading must have ended
 * first. A missing root, a refused address or a failed request ends the load step normally,
 * whereas an unparsable document fails the init step.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Server;

namespace Kerbside.Game.Startup;

/// <summary>Step 30: downloads the configuration document. A failed download is no failed step: the defaults stay.</summary>
public sealed class ConfigWebLoadStep(int number) : StepsLoader.Step(number)
{
    public string ResultJson { get; private set; } = "";

    public override double? Timeout => StartupLimits.Budget(StartupLimits.Config);

    public override IEnumerator Act()
    {
        ConfigWeb.SetFileAddress(GameProperties.CurrentStore);
        if (ConfigWeb.RootAddress.Length == 0)
        {
            // No configuration host for this build: nothing to wait for.
            Log.Info("[ConfigWebLoadStep::Act] no configuration root set; using the defaults");
            ConfigWeb.IsLoaded = false;
            EndStep();
            yield break;
        }
        if (!WebAddress.IsSecure(ConfigWeb.FileAddress))
        {
            Log.Error("[ConfigWebLoadStep::Act] Error: not an https address: " + SecretRedactor.Address(ConfigWeb.FileAddress));
            ConfigWeb.IsLoaded = false;
            EndStep();
            yield break;
        }
        var task = new WebController.DataTransportTask(new Dictionary<string, string>(), ConfigWeb.FileAddress);
        // On this path Act does not end the step itself; OnSuccess or OnFail does.
        yield return TransferController.RequestToServerGet(task, OnSuccess, OnFail, StartupLimits.Config);
    }

    private void OnSuccess(string body)
    {
        // Stored before EndStep, because the init step parses this text.
        ResultJson = body;
        ConfigWeb.IsLoaded = true;
        EndStep();
    }

    private void OnFail(string error)
    {
        Log.Error("[ConfigWebLoadStep::Act] Error: " + error);
        ConfigWeb.IsLoaded = false;
        EndStep();
    }
}

/// <summary>Step 40: reads the downloaded document into <see cref="ConfigWeb.Data"/>; a bad document ends the game.</summary>
public sealed class ConfigWebInitStep(int number) : StepsLoader.Step(number)
{
    public override IEnumerator Act()
    {
        if (!TryGetStep<ConfigWebLoadStep>(out var load) || load == null)
        {
            Log.Error("[ConfigWebInitStep::Act] No ConfigWebLoadStep in dictionary");
            FailStep("");
            yield break;
        }
        // Data is left unassigned here, so its getter creates the defaults on first read.
        if (!ConfigWeb.IsLoaded)
        {
            Log.Info("[ConfigWebInitStep::Act] Config is not loaded");
            EndStep();
            yield break;
        }
        ConfigWebData data;
        try
        {
            data = ConfigWeb.Parse(load.ResultJson);
        }
        catch (Exception e)
        {
            Log.Error("[ConfigWebInitStep::Act] Exception: " + e.Message);
            FailStep("the configuration document is invalid: " + e.Message);
            yield break;
        }
        // Reached only after Parse succeeded, so a rejected document never replaces Data; the
        // setter also hands over the advertising switches.
        ConfigWeb.Data = data;
        EndStep();
    }
}
