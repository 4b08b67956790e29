/*
 * Tests how an InputRouter gives each frame's input to one of the claims made on it. A
 * ScriptedInput queues events, and running a frame makes the router take them in and call the
 * owner, so owner and the counters are read only after a frame. A claim counts until it is
 * disposed. InputRouter.For finds the router of a loop, which is how tests reach the one that a
 * UiScene's root already uses.
 */
using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>One owner of the window's input each frame: the topmost claim gets the whole frame, the others nothing.</summary>
public sealed class InputRouterTests
{
    private readonly FrameLoop _loop = new();
    private readonly ScriptedInput _input = new();
    private readonly InputRouter _router;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own loop, source and
    /// router, with no claims left from another.
    /// </summary>
    public InputRouterTests()
    {
        _router = InputRouter.For(_loop);
        _router.input = _input;
    }

    public static TheoryData<string, string, InputOwner> claims => new()
    {
        // the claims in the order they are made ("-" marks one that does not want input now), the one that gets the frame, the owner
        { "Screen", "Screen", InputOwner.Screen },
        { "Screen Page", "Page", InputOwner.Page },
        { "Screen -Page", "Screen", InputOwner.Screen },
        { "Page Screen", "Page", InputOwner.Page },           // the order of claiming does not matter between kinds
        { "Screen Page Dialog", "Dialog", InputOwner.Dialog },
        { "Screen Page Sheet Dialog", "Sheet", InputOwner.Sheet },
        { "Ad Screen Page Sheet", "Ad", InputOwner.Ad },
        { "Screen Page -Ad -Sheet", "Page", InputOwner.Page },
        { "Sheet Sheet#2", "Sheet#2", InputOwner.Sheet },      // among equals the latest claim
        { "-Screen", "", InputOwner.None },
    };

    [Theory]
    [MemberData(nameof(claims))]
    public void The_topmost_claim_that_wants_input_gets_the_frame_and_the_others_get_none(string made, string gets, InputOwner owner)
    {
        var frames = new Dictionary<string, int>();
        var held = new List<IDisposable>();
        foreach (var entry in made.Split(' '))
        {
            var name = entry.TrimStart('-');
            // The part after # only keeps the names of two claims of one kind apart as dictionary
            // keys: "Sheet#2" is parsed as Sheet.
            var kind = Enum.Parse<InputOwner>(name.Split('#')[0]);
            var wants = !entry.StartsWith('-');
            frames[name] = 0;
            // The kind is asked for through a function. A claim that answers null stays registered
            // but is passed over.
            held.Add(_router.Claim(() => wants ? kind : null, _ => frames[name]++));
        }

        _input.Click(new Vector2(10, 10));
        _loop.RunFrame(draw: false);

        _router.owner.ShouldBe(owner);
        foreach (var (name, count) in frames)
        {
            // Where nobody should get the frame the expected name is empty and matches no claim,
            // so all counts must be 0.
            count.ShouldBe(name == gets ? 1 : 0, name);
        }
        held.ForEach(c => c.Dispose());
        _loop.RunFrame(draw: false);
        _router.owner.ShouldBe(InputOwner.None, "withdrawn claims get nothing");
    }

    [Fact]
    public void The_back_key_goes_to_the_owner_at_its_release_and_a_lost_owner_is_told_once()
    {
        var calls = new List<string>();
        using var screen = _router.Claim(InputOwner.Screen, _ => { }, back: () => calls.Add("screen back"), lost: () => calls.Add("screen lost"));
        _input.KeyDown(KeyboardKey.Escape);
        _loop.RunFrame(draw: false);
        calls.ShouldBeEmpty("the key is only down");

        // The sheet takes over while the key is held. The screen saw it go down, yet the release
        // goes to the sheet.
        var sheet = _router.Claim(InputOwner.Sheet, _ => { }, back: () => calls.Add("sheet back"), lost: () => calls.Add("sheet lost"));
        _input.KeyUp(KeyboardKey.Escape);
        _loop.RunFrame(draw: false);
        // A second frame with the same owner, to show that the loss is not reported again.
        _loop.RunFrame(draw: false);
        calls.ShouldBe(["screen lost", "sheet back"]);

        // Once the sheet is withdrawn the screen is the topmost claim again and needs no new one
        // to get the next press.
        sheet.Dispose();
        _input.Key(KeyboardKey.Escape);
        _loop.RunFrame(draw: false);
        calls.ShouldBe(["screen lost", "sheet back", "screen back"], "a withdrawn claim is not told it lost");

        // Two quick presses that a slow frame sees together are two presses (a double back quits).
        _input.Key(KeyboardKey.Escape).Key(KeyboardKey.Escape);
        _loop.RunFrame(draw: false);
        calls.ShouldBe(["screen lost", "sheet back", "screen back", "screen back", "screen back"]);
    }

    [Fact]
    public void A_press_held_on_a_button_ends_without_a_click_when_a_sheet_takes_the_input()
    {
        using var scene = new UiScene();
        var router = InputRouter.For(scene.harness.loop);
        var button = scene.Show(new PushButton("Play").Place(Anchor.Center, 0, 0, 200, 52));
        var clicks = 0;
        button.onClick += () => clicks++;
        scene.input.MoveTo(button.center).Press();
        scene.Step();
        button.state.ShouldBe(ControlState.Pressed);

        var sheetFrames = 0;
        // The claim comes while the button is held, so the release in the next step no longer
        // reaches it. The button must drop its pressed state without having seen the release.
        using (router.Claim(InputOwner.Sheet, _ => sheetFrames++))
        {
            scene.input.Release();
            scene.Step();
            router.owner.ShouldBe(InputOwner.Sheet);
            sheetFrames.ShouldBe(1, "the release is the sheet's");
            button.state.ShouldBe(ControlState.Normal);
        }
        // The pointer has not moved off the button, so this press and release, both seen in one
        // step, make the one click counted below.
        scene.input.Press().Release();
        scene.Step();
        router.owner.ShouldBe(InputOwner.Screen);
        clicks.ShouldBe(1, "only the click after the sheet went away counts");
    }

    [Fact]
    public void The_ui_root_claims_as_a_dialog_while_one_is_up_and_is_the_only_reader_of_its_input()
    {
        using var scene = new UiScene();
        var router = InputRouter.For(scene.harness.loop);
        router.input.ShouldBeSameAs(scene.input);
        scene.Step();
        router.owner.ShouldBe(InputOwner.Screen);

        var dialog = scene.root.dialogs.Add(new Panel().Stretch());
        scene.Step();
        router.owner.ShouldBe(InputOwner.Dialog);
        // The dialog stays in the root's list and is only hidden, so the claim follows what is
        // visible and not what has been added.
        dialog.visible = false;
        scene.Step();
        router.owner.ShouldBe(InputOwner.Screen);

        scene.input.Type("x");
        scene.Step();
        // A second poll in the same frame would take a new snapshot without the character, so
        // finding it here shows that it was read once.
        scene.input.typedCharacters.ShouldBe(["x"[0]], "the frame's snapshot is taken once, by the router");
    }
}

/// <summary>The routers belong to the run: a new run has none of the old one's sources or claims.</summary>
[Collection(RunStartingInputTests.Name)]
public sealed class RunStartingInputTests
{
    /// <summary>
    /// Used by the test class and by the collection definition below; xUnit ties the two together
    /// by this string.
    /// </summary>
    public const string Name = "Input tests that start runs";

    [Fact]
    public void A_new_run_starts_with_no_input_source_and_no_owners()
    {
        var loop = new FrameLoop();
        var input = new ScriptedInput();
        var first = InputRouter.For(loop);
        first.input = input;
        // Still held when the new run starts, so the missing owners below come from the new run
        // and not from a withdrawn claim.
        using var claim = first.Claim(InputOwner.Sheet, _ => { });
        loop.RunFrame(draw: false);
        first.owner.ShouldBe(InputOwner.Sheet);

        TestRun.Fresh();
        // The loop is the same object as before, so a different router can only come from the new
        // run.
        var second = InputRouter.For(loop);

        second.ShouldNotBeSameAs(first);
        second.input.ShouldBeNull();
        first.input.ShouldBeNull("the old run's router let go of its source");
        input.Type("x");
        // A router that still listened to this loop would poll the source here and make the typed
        // character show up.
        loop.RunFrame(draw: false);
        second.owner.ShouldBe(InputOwner.None);
        first.owner.ShouldBe(InputOwner.None);
        input.typedCharacters.ShouldBeEmpty("nobody polls the old source any more");
    }
}

/// <summary>
/// Starting a run takes the routers of the old one away, so these tests must not run beside others
/// that are using theirs.
/// </summary>
[CollectionDefinition(RunStartingInputTests.Name, DisableParallelization = true)]
public sealed class RunStartingInputCollection;
