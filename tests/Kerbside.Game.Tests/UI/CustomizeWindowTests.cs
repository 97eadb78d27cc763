/*
 * Drives the garage's customise window through its own controls and checks how previews, payment
 * and stored settings relate. The constructor loads the garage, and a test opens the window with
 * OpenCustomize, which also proves that it starts without changes. Edits go to the picker, sliders
 * or tabs, and results are read from the window, from the paint on the show model and from the
 * garage's stored settings. Tests about money set the wallet first, so that the final balance
 * gives the exact cost.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

public sealed class CustomizeWindowTests : GarageTest
{
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);

    public CustomizeWindowTests() => OpenGarage();

    private int Price => GameData.Instance.SoftPriceForCustomize;
    /// <summary>
    /// Looked up again at each use, so an assertion made after applying sees the settings of that
    /// moment. A test that needs the earlier colour has to take it before it edits anything.
    /// </summary>
    private static CustomizeSettings Stored => PlayerGarage.CurrentCustomizeSettings;

    /// <summary>
    /// Needs the main menu on screen, because Click fails on a control that is not active. The
    /// HasChanges check gives the tests a known starting point: a later true comes from the test's
    /// own edit.
    /// </summary>
    private CustomizeWindow OpenCustomize()
    {
        Click(Menu._customizeButton!);
        var window = Shown<CustomizeWindow>();
        Assert.NotNull(window);
        Assert.False(window!.HasChanges);
        return window;
    }

    /// <summary>
    /// Sets the picker's value directly instead of clicking its square, so a test gets an exact
    /// colour to compare with.
    /// </summary>
    private static void Pick(CustomizeWindow window, Color colour) => window._colorPicker!.Value = colour;

    [Fact]
    public void APreviewedColourThatIsClosedIsDroppedAndCostsNothing()
    {
        SetWallet(10000, 0);
        var stored = (Color)Stored.mainColor;
        var window = OpenCustomize();
        // A real pick on the picker's square.
        ClickAt(window._colorPicker!.RectTransform.ScreenRect.Center - new Vector2(80f, 0f));
        Assert.True(window.HasChanges);
        // The model already wears the preview while the wallet and the stored settings are
        // untouched.
        Assert.True(ModelPaint(CarPart.Body) != stored);
        PressBack();
        Assert.Same(Menu, Windows.TopWindow);
        Assert.True(ModelPaint(CarPart.Body) == stored);
        Assert.True((Color)Stored.mainColor == stored);
        Assert.Equal(10000, Soft);
    }

    [Fact]
    public void ColourHeightAndCamberAppliedOnceCostOnePriceAndAreAllStored()
    {
        SetWallet(10000, 0);
        var window = OpenCustomize();
        Pick(window, Blue);
        // The height and camber sliders are on the wheels panel, so its tab has to be selected
        // before they are active.
        Click(window._tabsController!.Tabs.First(t => t.Category == CategoryCustomize.Wheels));
        Assert.True(window._heightSlider!.GameObject.ActiveInHierarchy);
        window._heightSlider.Value = window._heightSlider.MaxValue;
        window._camberSlider!.Value = 4f;
        Click(window._applyButton!);

        // Colour, height and camber are three edits but one purchase: the balance drops by Price,
        // not by three times Price.
        Assert.Equal(10000 - Price, Soft);
        Assert.True((Color)Stored.mainColor == Blue);
        Assert.Equal(CarStorage.CurrentCarData.Wheels.MaxClearance, Stored.clearance, 5);
        Assert.Equal(4f, Stored.wheelsRotation, 5);
        Assert.False(window.HasChanges);
        // Stored for good: the garage reads it back from the store.
        PlayerGarage.Reload();
        Assert.True((Color)PlayerGarage.CurrentCustomizeSettings.mainColor == Blue);
        PressBack();
        Assert.True(ModelPaint(CarPart.Body) == Blue);
    }

    [Fact]
    public void TooLittleSoftCurrencyOpensTheSoftBankStoresNothingAndKeepsThePreviewUntilClosed()
    {
        // One unit short of the price. The 1000 hard currency does not help: the soft tab of the
        // bank still opens.
        SetWallet(Price - 1, 1000);
        var stored = (Color)Stored.mainColor;
        var window = OpenCustomize();
        Pick(window, Blue);
        Click(window._applyButton!);
        var bank = Shown<BankWindow>();
        Assert.NotNull(bank);
        Assert.Equal(CurrencyType.Soft, bank!.OpenedTab);
        Assert.True((Color)Stored.mainColor == stored);
        Assert.Equal(Price - 1, Soft);
        // The first back closes only the bank and leaves the blue preview on the car. The second
        // closes the customise window, and that is what puts the stored paint back.
        PressBack();
        Assert.Same(window, Windows.TopWindow);
        Assert.True(ModelPaint(CarPart.Body) == Blue);
        PressBack();
        Assert.True(ModelPaint(CarPart.Body) == stored);
    }

    [Fact]
    public void PickingTheStoredColourAgainOrRestoringASliderShowsNoChangeAndCostsNothing()
    {
        SetWallet(10000, 0);
        var window = OpenCustomize();
        // HasChanges reflects a difference from the stored look, not the fact that a control was
        // touched, so picking the same colour leaves it false.
        Pick(window, Stored.mainColor);
        Assert.False(window.HasChanges);
        var slider = window._heightSlider!;
        var stored = slider.Value;
        slider.Value = slider.MaxValue;
        Assert.True(window.HasChanges);
        slider.Value = stored;
        // The same height again is no change; applying a look equal to the stored one is free.
        Click(window._applyButton!);
        Assert.Equal(10000, Soft);
        Assert.False(window.HasChanges);
    }

    [Fact]
    public void HeightAndCamberPreviewsAnnounceOnlyRealChanges()
    {
        var changes = 0;
        Model.OnCarCustomizationChanged += () => changes++;
        // Applying the values already in use must stay silent, so the count is still 0. The two
        // real changes below raise the event once each and bring it to 2.
        Model.ApplyHeight(Stored.clearance);
        Model.ApplyCamber(Stored.wheelsRotation);
        Assert.Equal(0, changes);
        Model.ApplyHeight(Stored.clearance + 0.01f);
        Model.ApplyCamber(Stored.wheelsRotation + 1f);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void TheHeightSliderKeepsToTheCarsCatalogueRange()
    {
        var window = OpenCustomize();
        var car = CarStorage.CurrentCarData;
        // Both 5 and -5 lie outside the car's range, so the slider answers with the nearer limit
        // instead of the assigned number.
        window._heightSlider!.Value = 5f;
        Assert.Equal(car.Wheels.MaxClearance, window._heightSlider.Value, 5);
        window._heightSlider.Value = -5f;
        Assert.Equal(car.Wheels.MinClearance, window._heightSlider.Value, 5);
    }

    /// <summary>
    /// Pairs each tested part with the camera point its tab should select; the body uses the
    /// default view.
    /// </summary>
    public static TheoryData<CarPart, CameraSpecialPoint> PartViews => new()
    {
        { CarPart.Body, CameraSpecialPoint.Default },
        { CarPart.Windows, CameraSpecialPoint.Windows },
        { CarPart.Wheels, CameraSpecialPoint.Wheels },
    };

    [Theory]
    [MemberData(nameof(PartViews))]
    public void APartTabMovesTheCameraAndGivesThePickerThatPartsColour(CarPart part, CameraSpecialPoint view)
    {
        var window = OpenCustomize();
        Click(window._tabsColorController!.Tabs.First(t => t.Category == part));
        Assert.Equal(part, window.CurrentPart);
        var point = GarageScene.CameraPoints.First(p => p.type == view);
        Assert.True(Vector3.Distance(point.position, Model._cameraPoint!.LocalPosition) < 1e-4f);
        // The last arm stands for the wheels, which holds only while PartViews supplies no part
        // beyond these three.
        var expected = part switch { CarPart.Body => Stored.mainColor, CarPart.Windows => Stored.windowsColor, _ => Stored.wheelsColor };
        var shown = (Vector4)window._colorPicker!.Value;
        // Compares red, green and blue with a small tolerance and leaves alpha out.
        Assert.True(Vector3.Distance(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(shown.X, shown.Y, shown.Z)) < 0.01f);
        // Changing the tab loads another colour into the picker, and that must not count as an
        // edit by the player.
        Assert.False(window.HasChanges);
    }

    [Fact]
    public void TheLastCategoryStaysSelectedAndEachCategoryShowsOnlyItsPanel()
    {
        var window = OpenCustomize();
        Assert.Equal(CategoryCustomize.Color, window.CurrentCategory);
        var doors = window._tabsController!.Tabs.First(t => t.Category == CategoryCustomize.Doors);
        Click(doors);
        // Checks every tab's panel, so a panel left open from the previous category fails as well.
        Assert.All(window._tabsController.Tabs, t => Assert.Equal(t == doors, t._go!.ActiveSelf));
        PressBack();
        Click(Menu._customizeButton!);
        // The selection outlives closing the window: it comes back on Doors, not on the initial
        // Color.
        Assert.Equal(CategoryCustomize.Doors, window.CurrentCategory);
        Assert.True(doors._go!.ActiveSelf);
        // The selected tab's button is disabled, so the open category cannot be clicked again.
        Assert.False(doors.Button!.Interactable);
    }
}
