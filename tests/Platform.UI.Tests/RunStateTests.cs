/*
 * Checks that static widget state does not pass from one run to the next: each case changes some
 * state, TestRun.Fresh starts a new run, and the case then looks for what is left.
 */
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The widgets' class-level state belongs to the run: a change in one run is gone in the next.</summary>
public sealed class RunStateTests : IDisposable
{
    public sealed record Case(string what, Action change, Action checkNextRun)
    {
        /// <summary>
        /// Gives the test case a readable name in the results.
        /// </summary>
        public override string ToString() => what;
    }

    public static TheoryData<Case> cases => new()
    {
        new Case("the window's root",
            () => UIRoot.instance = new UIRoot(new ScriptedInput(540, 960)),
            () => UIRoot.instance.ShouldBeNull()),
        new Case("the loaded font faces",
            () => Fonts.Get(Theme.body).ShouldNotBeNull(),
            () => Fonts.usage.faces.ShouldBe(0)),
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void A_change_in_one_run_is_gone_in_the_next(Case change)
    {
        // Starting fresh first keeps state left by other tests out of the case.
        TestRun.Fresh();
        change.change();
        TestRun.Fresh();
        change.checkNextRun();
    }

    public void Dispose() => TestRun.Fresh();
}
