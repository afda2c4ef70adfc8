using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>One mouse-button or key event of the window, in the order the window system sent them.</summary>
internal readonly record struct WindowInputEvent(bool IsKey, int Code, bool Down, Vector2 At);

/// <summary>
/// The window's button and key events as they come. The window library itself keeps only each
/// button's state at the end of a frame, so a press and release inside one frame (a touchpad tap,
/// a quick click, a key tapped by a tool) would leave no trace; this queue sees both. It sits in
/// front of the library's own handlers, which still run for every event. When the handlers cannot
/// be reached the queue stays off and input falls back to the per-frame state.
/// </summary>
internal static unsafe class WindowEventQueue
{
    private const int Capacity = 256;
    private const int Press = 1;
    private const int Release = 0;

    private static readonly Queue<WindowInputEvent> events = new();
    private static readonly object gate = new();
    private static nint window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> libraryMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> libraryKey;
    private static readonly string[] Needed = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "MouseButtonCallback", "KeyCallback"];
    private static readonly object lookupGate = new();
    private static Task<Dictionary<string, nint>>? lookup;

    /// <summary>True while the queue is fed by the open window.</summary>
    public static bool IsOn => window != 0 && Raylib.IsWindowReady() && window == (nint)Raylib.GetWindowHandle();

    /// <summary>
    /// Starts looking up the library's handlers on a worker (reading the library's file takes a few
    /// ms), so that <see cref="TryInstall"/> finds them; the addresses hold for the whole process.
    /// </summary>
    public static void Prepare()
    {
        lock (lookupGate) lookup ??= Task.Run(() => LibrarySymbols.Find(Needed));
    }

    /// <summary>Puts the queue in front of the open window's handlers; false when that cannot be done safely.</summary>
    public static bool TryInstall()
    {
        Clear();
        window = 0;
        Prepare();
#pragma warning disable RS0030 // opening the window waits for the lookup it started beside the program's start; there is no frame yet
        var found = lookup!.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (found.Count != 5) return false;
        // the handle is only used when two independent sources agree on it
        var current = ((delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"])();
        var handle = (nint)Raylib.GetWindowHandle();
        if (current == 0 || current != handle) return false;

        var setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetMouseButtonCallback"];
        var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetKeyCallback"];
        var previousMouse = setMouseButton(handle, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        if (previousMouse != found["MouseButtonCallback"])
        {
            setMouseButton(handle, previousMouse);
            return false;
        }
        var previousKey = setKey(handle, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        if (previousKey != found["KeyCallback"])
        {
            setKey(handle, previousKey);
            setMouseButton(handle, previousMouse);
            return false;
        }
        libraryMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousMouse;
        libraryKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey;
        window = handle;
        return true;
    }

    public static bool TryTake(out WindowInputEvent e)
    {
        lock (gate) return events.TryDequeue(out e);
    }

    public static void Clear()
    {
        lock (gate) events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint from, int button, int action, int mods)
    {
        // the library's handler first: the position and state it keeps are then those of this event
        libraryMouseButton(from, button, action, mods);
        if (action is Press or Release) Add(new WindowInputEvent(false, button, action == Press, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint from, int key, int scancode, int action, int mods)
    {
        libraryKey(from, key, scancode, action, mods);
        // repeats of a held key are not new presses
        if (action is Press or Release) Add(new WindowInputEvent(true, key, action == Press, Raylib.GetMousePosition()));
    }

    private static void Add(in WindowInputEvent e)
    {
        lock (gate)
        {
            // nobody reading (a scripted run): the oldest go first
            if (events.Count >= Capacity) events.Dequeue();
            events.Enqueue(e);
        }
    }
}
