/*
 * Requests the news and polls the returned handler once a frame until it holds a result or an
 * exception, or the time budget runs out. Only a result without an error reaches NewsLoader.Init;
 * the other outcomes are logged and the step ends without news.
 */
using System.Collections;
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.Server;
using Kerbside.Game.Services;

namespace Kerbside.Game.Startup;

/// <summary>
/// Step 70: fetches the news for the main menu. It always ends: any failure, or no answer in time, means no news.
/// </summary>
public sealed class NewsLoadStep(int number) : StepsLoader.Step(number)
{
    /// <summary>
    /// Longer than the wait in Act, so that wait gives up first and the loader does not fail the
    /// step, which would close the game. Two 2 s attempts, one 0.5 s pause and 2 s of slack give
    /// 6.5 s; 2 s more give 8.5 s.
    /// </summary>
    public override double? Timeout => StartupLimits.Budget(StartupLimits.News) + StartupLimits.StepSlack;

    public override IEnumerator Act()
    {
        if (!ConfigWeb.IsLoaded)
        {
            Log.Info("[NewsLoadStep::Act] Config is not loaded");
            EndStep();
            yield break;
        }
        IResponseHandler<ListItemResponse<NewsInfo>>? handler = null;
        try
        {
            using (TransferController.Limit(StartupLimits.News)) handler = NewsApi.GetNews();
        }
        catch (Exception e)
        {
            // The handler stays null here, so the wait is skipped and the step still ends.
            Log.Error("[NewsLoadStep::Act] " + e.Message);
        }
        if (handler != null)
        {
            var waited = Stopwatch.StartNew();
            var budget = StartupLimits.Budget(StartupLimits.News);
            while (handler.Result == null && handler.Exception == null && waited.Elapsed.TotalSeconds < budget) yield return null;
            if (handler.Exception != null) Log.Error("[NewsLoadStep::Act] no news: " + handler.Exception.Message);
            else if (handler.Result == null) Log.Error("[NewsLoadStep::Act] no news: no answer in time");
            else if (handler.Result.IsError) Log.Error("[NewsLoadStep::Act] no news: error " + handler.Result.error);
            else NewsLoader.Init(handler.Result);
        }
        EndStep();
    }
}
