namespace Kerbside.Engine.UI;

/// <summary>Draws every canvas of the interface over the 3-D scene; add one to the renderer to see the windows.</summary>
public sealed class InterfaceOverlay : IOverlayRenderer
{
    public int OverlayOrder => 0;
    public void DrawOverlay() => UIModule.Current.DrawOverlay();
}
