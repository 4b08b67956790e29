using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapperCore;

/// <summary>
/// Owns the one full-screen native screen shown at a time: creates the next one from its
/// template as its own child, destroys the one it replaces, and keeps the game screen, once
/// created, for the rest of the run (only hiding it while another screen is shown). Dialogs and
/// overlays live outside it and survive screen changes. Main thread only.
/// </summary>
public sealed class ScreenManager : Widget
{
    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Creates the manager with the screen already present at start (the splash), as a full-window widget.</summary>
    public ScreenManager(Screen? initialScreen = null)
    {
        name = "ScreenManager";
        this.initialScreen = initialScreen;
        this.Stretch();
        destroyed += OnManagerDestroyed;
    }

    /// <summary>The manager of the run, or null before one has started.</summary>
    public static ScreenManager? instance => state.instance;

    /// <summary>The screen shown now; written only by the manager.</summary>
    public static Screen? currentScreen
    {
        get => state.currentScreen;
        private set => state.currentScreen = value;
    }

    /// <summary>The game screen once it exists.</summary>
    public static GameScreen? gameScreen
    {
        get => state.gameScreen;
        private set => state.gameScreen = value;
    }

    /// <summary>The screen present when the app starts (the splash screen).</summary>
    public Screen? initialScreen { get; }

    /// <summary>
    /// Makes a manager in the window's screen layer and starts it: the first becomes
    /// <see cref="instance"/>, a second destroys itself and is returned destroyed.
    /// </summary>
    public static ScreenManager Create(UIRoot root, Screen? initialScreen = null)
    {
        var manager = new ScreenManager(initialScreen);
        root.screens.Add(manager);
        manager.Start();
        return manager;
    }

    /// <summary>Start of the run: takes the instance and the initial screen.</summary>
    public void Start()
    {
        if (state.instance is not null && state.instance != this)
        {
            Destroy(immediate: true);
            return;
        }
        state.instance = this;
        currentScreen = initialScreen;
        if (initialScreen is not null)
        {
            if (initialScreen.parent != this)
            {
                Add(initialScreen);
            }
            initialScreen.EnsureStarted();
        }
        gameScreen = initialScreen as GameScreen;
        gameScreen?.OnScreenActive();
    }

    /// <summary>The only way to change screens.</summary>
    public static void ReplaceScreen(ScreenType nextScreen)
    {
        Log.Info($"Loading {nextScreen} screen");
        Bridge.ScreenShown(nextScreen.ToString());
        if (state.instance is not { } manager)
        {
            Log.Error("ScreenManager instance not found");
            return;
        }
        manager.Replace(nextScreen);
    }

    private void Replace(ScreenType next)
    {
        if (currentScreen is { } old && old is not GameScreen)
        {
            old.Destroy();
        }
        if (next == ScreenType.Game)
        {
            if (gameScreen is not null)
            {
                currentScreen = gameScreen;
            }
            else
            {
                currentScreen = CreateScreen(next);
                gameScreen = currentScreen as GameScreen;
            }
            gameScreen?.OnScreenActive();
            return;
        }
        if (currentScreen is not null && currentScreen == gameScreen)
        {
            gameScreen.OnScreenInactive();
        }
        currentScreen = CreateScreen(next);
    }

    private Screen? CreateScreen(ScreenType type)
    {
        var templateName = type.ToString();
        var screen = Templates.Instantiate<Screen>(templateName);
        if (screen is null)
        {
            Log.Error(templateName + " not found");
            return null;
        }
        Add(screen);
        screen.EnsureStarted();
        return screen;
    }

    private void OnManagerDestroyed()
    {
        var run = state;
        if (run.instance != this)
        {
            return;
        }
        run.instance = null;
        run.currentScreen = null;
        run.gameScreen = null;
    }

    /// <summary>The run's manager and its screens; the manager is destroyed with the run.</summary>
    private sealed class State : IDisposable
    {
        public ScreenManager? instance;
        public Screen? currentScreen;
        public GameScreen? gameScreen;

        public void Dispose() => instance?.Destroy(immediate: true);
    }
}
