using Kerbside.Engine;

namespace Kerbside.Game.Races;

/// <summary>Counts the map's completed challenge checkpoints for the career progress bar.</summary>
public sealed class CheckPointManager : Component
{
    public CheckPointGUIController? guiController;
    public List<CheckPoint> checkPoints = new();
    public int completedPoints;

    private bool _subscribed;

    public event Action<CheckPoint> onSomeComplete = static _ => { };

    /// <summary>Completed share of the listed checkpoints, 0 when the map lists none.</summary>
    public float Progress01 => Ratio(completedPoints);

    /// <summary><see cref="Progress01"/> in percent, truncated.</summary>
    public int ProgressPercent => (int)(Progress01 * 100f);

    private float Ratio(int completed) => checkPoints.Count == 0 ? 0f : (float)completed / checkPoints.Count;

    protected override void Start()
    {
        guiController ??= CheckPointGUIController.Instance;
        completedPoints = 0;
        foreach (var cp in checkPoints)
        {
            if (cp == null) continue;
            cp.onComplete += OnCheckPointComplete;
            if (cp.IsCompleted) completedPoints++;
        }
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var cp in checkPoints)
            if (cp != null) cp.onComplete -= OnCheckPointComplete;
    }

    private void OnCheckPointComplete(CheckPoint checkPoint)
    {
        var before = Ratio(completedPoints);
        completedPoints++;
        var after = Ratio(completedPoints);
        guiController?.Progress.Show(ProgressPercent, before, after);
        onSomeComplete(checkPoint);
    }

    /// <summary>Switches every checkpoint off (a race is on).</summary>
    public void HideAll()
    {
        foreach (var cp in checkPoints)
            if (cp != null && cp.IsAlive) cp.Enable(false);
    }

    /// <summary>Brings back every checkpoint not yet completed.</summary>
    public void ShowAll()
    {
        foreach (var cp in checkPoints)
            if (cp != null && cp.IsAlive && !cp.IsCompleted) cp.Enable(true);
    }
}
