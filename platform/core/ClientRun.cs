namespace BriskWrapper.Platform;

/// <summary>
/// One run of the client: it holds everything a start creates (settings records, the jar, the
/// API client, the router, the screens, the services, the SDK simulations, the window's input)
/// and disposes it at <see cref="Dispose"/> in the reverse order of creation. The class-level
/// accessors of the client (<c>URLRouter.instance</c>, <c>Accounts.instance</c>, ...) read the
/// current run's objects, so starting a new run in the same process starts from nothing.
/// </summary>
/// <remarks>
/// An object joins the run the first time its accessor asks for it (<see cref="Get{T}"/>); the
/// launcher touches the accessors in start-up order so the order of creation, and therefore of
/// disposal, is the start-up order. A class with several process-wide fields keeps them in one
/// private state object of its own held here.
/// </remarks>
public sealed class ClientRun : IDisposable
{
    private static ClientRun _current = new();
    private static int _lastId;

    // Reentrant: a slot's factory may ask for other slots on the same thread.
    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _slots = new();
    private readonly List<object> _teardown = new(); // IDisposable or Action, in creation order
    private bool _disposed;

    private ClientRun(TimeProvider? time = null)
    {
        id = Interlocked.Increment(ref _lastId);
        this.time = time ?? TimeProvider.System;
        mainLoop = new FrameLoop();
    }

    /// <summary>The run the client's accessors read. There is always one; the launcher starts a new one for each start.</summary>
    public static ClientRun current => Volatile.Read(ref _current);

    /// <summary>Ends the current run (disposing what it holds) and makes a new, empty one current.</summary>
    public static ClientRun Start(TimeProvider? time = null)
    {
        var next = new ClientRun(time);
        var previous = Interlocked.Exchange(ref _current, next);
        previous.Dispose();
        return next;
    }

    /// <summary>Counts runs in this process; a new run has a new id.</summary>
    public int id { get; }

    /// <summary>Every delay and clock of the run.</summary>
    public TimeProvider time { get; }

    /// <summary>The run's main frame loop: the window's loop, or the one a test steps.</summary>
    public FrameLoop mainLoop { get; set; }

    public bool isDisposed
    {
        get
        {
            lock (_gate)
            {
                return _disposed;
            }
        }
    }

    /// <summary>The run's object of type <typeparamref name="T"/>, created by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<T> create) where T : class
    {
        lock (_gate)
        {
            if (_slots.TryGetValue(typeof(T), out var held))
            {
                return (T)held;
            }
            var made = create();
            // The factory may have set the slot itself (a constructor that registers its object).
            if (_slots.TryGetValue(typeof(T), out held))
            {
                return (T)held;
            }
            Hold(typeof(T), made);
            return made;
        }
    }

    /// <summary>The run's object of type <typeparamref name="T"/>, or null when none was made yet.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate)
        {
            return _slots.TryGetValue(typeof(T), out var held) ? (T)held : null;
        }
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/> (null empties it); a disposable value is disposed with the run.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_gate)
        {
            if (value is null)
            {
                _slots.Remove(typeof(T));
                return;
            }
            if (_slots.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, value))
            {
                return;
            }
            Hold(typeof(T), value);
        }
    }

    /// <summary>Disposes <paramref name="owned"/> with the run (after what was made later). Returns it.</summary>
    public T Own<T>(T owned) where T : IDisposable
    {
        AddTeardown(owned);
        return owned;
    }

    /// <summary>Runs <paramref name="undo"/> when the run ends, in the reverse order of registration.</summary>
    public void OnDispose(Action undo) => AddTeardown(undo);

    /// <summary>Disposes what the run holds, latest first. A failing step is logged and the others still run.</summary>
    public void Dispose()
    {
        object[] teardown;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            teardown = _teardown.ToArray();
            _teardown.Clear();
        }
        for (var i = teardown.Length - 1; i >= 0; i--)
        {
            try
            {
                switch (teardown[i])
                {
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                    case Action undo:
                        undo();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error("[RUN] Ending the run failed at " + teardown[i].GetType().Name + ": " + e);
            }
        }
        lock (_gate)
        {
            _slots.Clear();
        }
    }

    private void Hold(Type slot, object value)
    {
        _slots[slot] = value;
        if (value is IDisposable disposable)
        {
            AddTeardown(disposable);
        }
    }

    private void AddTeardown(object step)
    {
        bool late;
        lock (_gate)
        {
            late = _disposed;
            if (!late)
            {
                _teardown.Add(step);
            }
        }
        if (late)
        {
            // Made after the run ended (a background thread finishing late): nothing would dispose it.
            (step as IDisposable)?.Dispose();
            (step as Action)?.Invoke();
        }
    }
}
