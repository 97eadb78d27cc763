namespace Kerbside.Engine.UI;

/// <summary>Switches the look of a control between numbered states (tabs, option switches).</summary>
public interface IChanger
{
    void Change(int index);
    /// <summary>State 1 for true, 0 for false.</summary>
    void Change(bool active);
    /// <summary>As <see cref="Change(int)"/>, leaving the listed graphics alone.</summary>
    void Change(int index, IReadOnlyCollection<Graphic>? exclude);
    void ChangeOverTime(int index, float duration);
}

/// <summary>Each state is a list of objects; changing deactivates every other state's objects, then activates the chosen one's.</summary>
public sealed class ObjectsChanger : Component, IChanger
{
    [Serializable]
    public sealed class State
    {
        public List<GameObject> Objects = new();
    }

    public List<State> StatesData { get; set; } = new();

    public void Change(int index)
    {
        for (var i = 0; i < StatesData.Count; i++)
        {
            if (i == index) continue;
            foreach (var go in StatesData[i].Objects)
                if (EngineObject.Alive(go)) go.SetActive(false);
        }
        if (index < 0 || index >= StatesData.Count) return;
        foreach (var go in StatesData[index].Objects)
            if (EngineObject.Alive(go)) go.SetActive(true);
    }

    public void Change(bool active) => Change(active ? 1 : 0);
    public void Change(int index, IReadOnlyCollection<Graphic>? exclude) => Change(index);
    public void ChangeOverTime(int index, float duration) => Change(index);
}

/// <summary>Each entry is a graphic with one colour per state; changing sets every graphic to its colour of that state.</summary>
public sealed class ColorChanger : Component, IChanger
{
    [Serializable]
    public sealed class Entry
    {
        public Graphic? Graphic;
        public List<Color> Colors = new();
    }

    public List<Entry> Entries { get; set; } = new();

    public void Change(int index) => Change(index, null);
    public void Change(bool active) => Change(active ? 1 : 0);

    public void Change(int index, IReadOnlyCollection<Graphic>? exclude)
    {
        foreach (var e in Entries)
        {
            if (e.Graphic == null || index < 0 || index >= e.Colors.Count) continue;
            if (exclude != null && exclude.Contains(e.Graphic)) continue;
            Tweens.Kill(e.Graphic);
            if (e.Graphic.Color != e.Colors[index]) e.Graphic.Color = e.Colors[index];
        }
    }

    /// <summary>Blends to the state's colours over unscaled seconds.</summary>
    public void ChangeOverTime(int index, float duration)
    {
        foreach (var e in Entries)
        {
            if (e.Graphic == null || index < 0 || index >= e.Colors.Count) continue;
            Tweens.Kill(e.Graphic);
            if (duration <= 0f) e.Graphic.Color = e.Colors[index];
            else e.Graphic.TweenColor(e.Colors[index], duration).SetUpdate(true);
        }
    }
}
