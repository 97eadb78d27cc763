/*
 * Puts a ConfirmWindow over another window and answers it by button, key, focus navigation or
 * pointer. The callbacks write to one list, so a missing or repeated answer shows at once. The
 * constructor registers both windows and shows the lower one; Ask then opens the question and runs
 * a frame. One dialog instance is reused between questions, which is why the tests also look at
 * what carries over: texts do unless replaced, callbacks do not.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class ConfirmWindowTests : WindowTest
{
    private readonly List<string> _answers = new();
    private readonly WindowManager _manager;
    private readonly FirstWindow _below;

    public ConfirmWindowTests()
    {
        // The manager is given both templates first, because the windows are shown by type
        // afterwards.
        _manager = Manager(Template<FirstWindow>(), ConfirmWindow.BuildTemplate());
        _below = _manager.ShowWindow<FirstWindow>()!;
        Frame();
    }

    private ConfirmWindow Ask(string? header = "Buy?", string? yes = "BUY", string? description = "For 100")
    {
        var dialog = ConfirmWindow.ShowWindow(() => _answers.Add("yes"), () => _answers.Add("no"), header, yes, description);
        Assert.NotNull(dialog);
        Frame();
        return dialog!;
    }

    public static TheoryData<string> Answers => new() { "yes button", "no button", "return key", "back key" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachWayOfAnsweringRunsItsCallbackOnceAndClosesOverTheWindowBelow(string how)
    {
        var dialog = Ask();
        Assert.True(dialog.IsPopUp);
        Assert.True(_below.IsVisible);
        Assert.Same(dialog, _manager.TopWindow);
        // Remembers how many events there were, so that only those caused by the closing are
        // compared below.
        var belowEvents = _below.Events.Count;

        switch (how)
        {
            case "yes button":
                dialog._yesButton!.Press();
                // A late second answer from code is not a second yes.
                dialog.OnButtonYesClick();
                break;
            case "no button":
                dialog._noButton!.Press();
                break;
            case "return key":
                Input.Simulate.KeyDown(Key.Return);
                // The key stays down for several frames to show that holding it does not answer
                // again.
                Frames(3);
                Input.Simulate.KeyUp(Key.Return);
                Frame();
                break;
            case "back key":
                PressBack();
                break;
        }

        // The back key closes the dialog without running either callback, so its expected list is
        // empty.
        var expected = how switch
        {
            "yes button" or "return key" => new[] { "yes" },
            "no button" => new[] { "no" },
            _ => Array.Empty<string>(),
        };
        Assert.Equal(expected, _answers);
        Assert.False(dialog.isShown);
        Assert.Same(_below, _manager.TopWindow);
        // The window below was never covered but hears that it is on top again.
        Assert.Equal(new[] { "was visible" }, _below.Events.Skip(belowEvents));
    }

    [Theory]
    // arrow keys pressed before Enter, the answer
    [InlineData("", "yes")]
    [InlineData("left", "no")]
    [InlineData("left right", "yes")]
    public void EnterAnswersWithTheFocusedButton_YesUnlessTheFocusWasMovedOntoNo(string arrows, string answer)
    {
        var dialog = Ask();
        var keys = (ScriptedPointer)UIModule.Current.PointerSource;
        foreach (var arrow in arrows.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The pointer source also carries the navigation keys. A frame follows each press so
            // that the focus moves before the next arrow: "left right" ends on yes again.
            keys.PressKeys(arrow == "left" ? NavigationKeys.Left : NavigationKeys.Right);
            Frame();
        }
        Assert.Same(answer == "no" ? dialog._noButton!.GameObject : dialog._yesButton!.GameObject, UIModule.Current.Selected);
        // Enter as the window's keyboard reports it: the key held and the interface's submit.
        Input.Simulate.KeyDown(Key.Return);
        // Enter reaches the dialog by two routes in the same frame. They must give one answer
        // between them, and it must be that of the focused button.
        keys.PressKeys(NavigationKeys.Submit);
        Frame();
        Input.Simulate.KeyUp(Key.Return);
        Frame();
        Assert.Equal(new[] { answer }, _answers);
        Assert.False(dialog.isShown);
    }

    [Fact]
    public void TheEnterThatOpenedTheQuestionDoesNotAnswerIt()
    {
        // The key goes down before the dialog exists and stays down, so the dialog must ignore it
        // until it has been released and pressed again.
        Input.Simulate.KeyDown(Key.Return);
        Frame();
        var dialog = Ask();
        Frames(3);
        Assert.True(dialog.isShown);
        Assert.Empty(_answers);
        Input.Simulate.KeyUp(Key.Return);
        Frame();
        Input.Simulate.KeyDown(Key.Return);
        Frame();
        Input.Simulate.KeyUp(Key.Return);
        Assert.Equal(new[] { "yes" }, _answers);
    }

    [Fact]
    public void TextsChangeOnlyWhenGivenAndAnswersNeverCarryOver()
    {
        var dialog = Ask();
        Assert.Equal("Buy?", dialog._header!.Text);
        Assert.Equal("For 100", dialog._description!.Text);
        Assert.Equal("BUY", dialog._yesButtonText!.Text);
        dialog.OnButtonNoClick();

        // Only the description is given, so the header and the button text keep their earlier
        // values. With null callbacks a yes must add nothing, which shows that the first
        // question's callbacks are gone.
        var second = ConfirmWindow.ShowWindow(null, null, descriptionText: "For 200")!;
        Assert.Same(dialog, second);
        Assert.Equal("Buy?", second._header!.Text);
        Assert.Equal("For 200", second._description!.Text);
        Assert.Equal("BUY", second._yesButtonText!.Text);
        second.OnButtonYesClick();

        Assert.Equal(new[] { "no" }, _answers);
        Assert.False(second.isShown);
    }

    [Fact]
    public void TheQuitQuestionUsesTheLocalizedExitTexts()
    {
        UILocalization.SetLookup(key => key switch
        {
            ConfirmWindow.CLOSE_GAME_HEADER_KEY => "Quit?",
            ConfirmWindow.CLOSE_GAME_DESCRIPTION_KEY => "Leave the game now?",
            _ => key,
        });
        var dialog = Ask();
        // The overload without arguments is called on the open dialog and replaces the texts that
        // Ask had set.
        dialog.ShowWindow();
        Assert.Equal("Quit?", dialog._header!.Text);
        Assert.Equal("Leave the game now?", dialog._description!.Text);
    }

    [Fact]
    public void TheDialogTemplateClicksThroughTheInterface()
    {
        var dialog = Ask();
        Frame();
        var pointer = (ScriptedPointer)UIModule.Current.PointerSource;
        // Taken from the laid-out button, so the click goes through hit testing and not through a
        // direct call to Press.
        var centre = dialog._noButton!.RectTransform.ScreenRect.Center;
        pointer.MoveTo(centre);
        // Moving, pressing and releasing each get their own frame, so that the interface sees them
        // as separate pointer states.
        Frame();
        pointer.Press();
        Frame();
        pointer.Release();
        Frame();
        Assert.Equal(new[] { "no" }, _answers);
        Assert.False(dialog.isShown);
    }
}
