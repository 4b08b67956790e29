using BriskWrapperCore;

namespace BriskWrapper.Tests.Startup;

/// <summary>Stands in for the screens the splash hands over to, so the tests see which one came.</summary>
public sealed class StubScreen : Screen
{
    public StubScreen(ScreenType type)
    {
        screenType = type;
        name = type + "Stub";
    }
}
