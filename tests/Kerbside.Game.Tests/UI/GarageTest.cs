using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

/// <summary>
/// The garage scene loaded headless with the shipped catalogue, game data and texts, an empty wallet store and
/// network access; clicks go through the interface's own pointer.
/// </summary>
public abstract class GarageTest : WindowTest
{
    protected GarageTest()
    {
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        LevelLoader.RegisterScene();
        GarageScene.Register();
    }

    public override void Dispose()
    {
        Application.InternetReachabilityOverride = null;
        base.Dispose();
    }

    protected static WindowManager Windows => WindowManager.Instance!;
    protected MainMenu Menu => Windows.GetWindowByType<MainMenu>()!;
    protected MainMenuModel Model => MainMenuModel.Instance!;
    protected T Window<T>() where T : BaseWindow => Windows.GetWindowByType<T>()!;
    protected T? Shown<T>() where T : BaseWindow => Windows.TopWindow as T;

    /// <summary>Loads the garage and runs a frame so its windows are laid out.</summary>
    protected void OpenGarage()
    {
        SceneManager.LoadScene(GarageScene.SceneName);
        Frames(2);
    }

    /// <summary>Sets both balances exactly.</summary>
    protected static void SetWallet(int soft, int hard)
    {
        BankAccount.AddValue(CurrencyType.Soft, soft - BankAccount.GetBalance(CurrencyType.Soft));
        BankAccount.AddValue(CurrencyType.Hard, hard - BankAccount.GetBalance(CurrencyType.Hard));
    }

    protected static int Soft => BankAccount.GetBalance(CurrencyType.Soft);
    protected static int Hard => BankAccount.GetBalance(CurrencyType.Hard);

    private static ScriptedPointer Pointer => (ScriptedPointer)UIModule.Current.PointerSource;

    /// <summary>A real click: the pointer moves onto the control, presses and lets go.</summary>
    protected void Click(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!;
        // A control that has just appeared is placed by the next layout.
        Frame();
        Assert.True(control.GameObject.ActiveInHierarchy, $"{control.GameObject.Name} is not on screen");
        ClickAt(rect.ScreenRect.Center);
    }

    protected void ClickAt(Vector2 screen)
    {
        Pointer.MoveTo(screen);
        Frame();
        Pointer.Press();
        Frame();
        Pointer.Release();
        Frame();
    }

    /// <summary>A press, a drag through <paramref name="path"/> and a release, one frame per point.</summary>
    protected void Drag(Vector2 from, params Vector2[] path)
    {
        Pointer.MoveTo(from);
        Frame();
        Pointer.Press();
        Frame();
        foreach (var p in path)
        {
            Pointer.MoveTo(p);
            Frame();
        }
        Pointer.Release();
        Frame();
    }

    /// <summary>The body colour the show model wears now.</summary>
    protected Color ModelPaint(CarPart part)
    {
        var painter = Model.CustomizeHandler!.FirstPainter(part)!;
        foreach (var r in painter.Renderers)
            foreach (var m in r.Materials)
                if (m != null && m.Name.Contains(part switch { CarPart.Body => CarLook.PaintMaterial, CarPart.Windows => CarLook.GlassMaterial, _ => CarLook.RimMaterial }, StringComparison.Ordinal))
                    return m.Color;
        throw new InvalidOperationException("no painted material");
    }
}
