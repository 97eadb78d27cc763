/*
 * Checks that the garage menu's options button opens the options window and that Back returns to
 * the menu, with map options and HUD connected first.
 */
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class MenuOptionsTests : GarageTest
{
    [Fact]
    public void TheMenusOptionsButtonOpensTheOptionsWindow_AndBackReturnsToTheMenu()
    {
        MapOptions.Ensure();
        MapHud.Connect();
        OpenGarage();
        Menu.OnOptionsClicked();
        Frames(2);
        Assert.IsType<OptionsWindow>(Windows.TopWindow);
        PressBack();
        Assert.IsType<MainMenu>(Windows.TopWindow);
    }
}
