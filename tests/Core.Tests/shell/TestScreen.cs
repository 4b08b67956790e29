using BriskWrapperCore;

namespace BriskWrapper.Tests.Shell;

/// <summary>A plain screen for the manager's tests: counts its back presses and starts.</summary>
public sealed class TestScreen : Screen
{
    public TestScreen(ScreenType type)
    {
        screenType = type;
        name = type + "Screen";
    }

    public int backPresses { get; private set; }

    public int starts { get; private set; }

    public override void BackButtonClick() => backPresses++;

    protected override void Start()
    {
        starts++;
        base.Start();
    }
}
