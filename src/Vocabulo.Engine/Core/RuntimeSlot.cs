namespace Vocabulo.Engine;

/// <summary>
/// One value of <typeparamref name="T"/> per running engine: what the app keeps under class-wide names (an
/// <c>Instance</c>, a static event, a setting read at boot) lives here, so two engines on two threads never see
/// each other's. Code outside any engine (before a boot, after a shutdown) reaches the thread's own values; an
/// engine that boots on a thread takes those over, and leaves its own to the thread when it shuts down.
/// A worker thread (a thread, task or timer started from an engine's thread) reaches the values of that engine.
/// </summary>
public sealed class RuntimeSlot<T> where T : class, new()
{
    private readonly int _index = RuntimeState.NextIndex();

    /// <summary>The value of the engine running on this thread (else of the thread), made when first asked for.</summary>
    public T Value => (T)RuntimeState.Current.Get(_index, static () => new T());
}

/// <summary>The values of the slots of one engine (or of one thread outside any engine).</summary>
public sealed class RuntimeState
{
    private static int _count;
    [ThreadStatic] private static RuntimeState? _thread;
    // flows into the threads, tasks and timers started from the code that set it, and across awaits
    private static readonly AsyncLocal<RuntimeState?> Flow = new();

    private object?[] _values = new object?[Math.Max(16, Volatile.Read(ref _count))];
    private readonly Lock _gate = new();

    internal static int NextIndex() => Interlocked.Increment(ref _count) - 1;

    /// <summary>The engine using these values, while it runs.</summary>
    private Runtime? _owner;

    /// <summary>The state of the engine running on this thread, else of the engine that started this work, else the thread's own.</summary>
    public static RuntimeState Current => Runtime.Current?.State ?? Flow.Value ?? (_thread ??= new());

    /// <summary>
    /// What an engine booting on this thread starts from: what was set here before it, unless those values
    /// belong to an engine still running (a worker of that engine booting its own), which starts fresh.
    /// </summary>
    internal static RuntimeState ForBoot(Runtime runtime)
    {
        var state = Flow.Value ?? _thread;
        if (state == null || state._owner != null) state = new();
        state._owner = runtime;
        _thread = state;
        Flow.Value = state;
        return state;
    }

    /// <summary>After a shutdown (or a failed boot) the thread keeps the engine's values, as code after it expects.</summary>
    internal static void LeaveToThread(RuntimeState state)
    {
        state._owner = null;
        _thread = state;
        Flow.Value = state;
    }

    internal object Get(int index, Func<object> make)
    {
        var values = _values;
        if (index < values.Length && values[index] is { } found) return found;
        lock (_gate)
        {
            if (index >= _values.Length) Array.Resize(ref _values, Math.Max(index + 1, _values.Length * 2));
            return _values[index] ??= make();
        }
    }

    /// <summary>Adds a handler to an event kept in a slot, as a field-like event does (safe against a racing add).</summary>
    public static void Add<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        TDelegate? seen, now = field;
        do
        {
            seen = now;
            now = Interlocked.CompareExchange(ref field, (TDelegate?)Delegate.Combine(seen, handler), seen);
        }
        while (now != seen);
    }

    /// <summary>Removes a handler from an event kept in a slot.</summary>
    public static void Remove<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        TDelegate? seen, now = field;
        do
        {
            seen = now;
            now = Interlocked.CompareExchange(ref field, (TDelegate?)Delegate.Remove(seen, handler), seen);
        }
        while (now != seen);
    }
}

/// <summary>One value per running engine for a single class-wide property (see <see cref="RuntimeSlot{T}"/>).</summary>
public sealed class RuntimeValue<T>
{
    private sealed class Cell
    {
        public bool Set;
        public T? Value;
    }

    private readonly RuntimeSlot<Cell> _slot = new();
    private readonly Func<T>? _initial;

    /// <summary>A value that starts as the type's default in every engine.</summary>
    public RuntimeValue() { }

    /// <summary>A value that starts as <paramref name="initial"/> makes it, once per engine.</summary>
    public RuntimeValue(Func<T> initial) => _initial = initial;

    public T Value
    {
        get
        {
            var cell = _slot.Value;
            if (!cell.Set && _initial != null)
            {
                cell.Value = _initial();
                cell.Set = true;
            }
            return cell.Value!;
        }
        set
        {
            var cell = _slot.Value;
            cell.Value = value;
            cell.Set = true;
        }
    }
}
