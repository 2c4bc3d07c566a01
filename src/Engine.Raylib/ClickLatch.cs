using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Remembers every mouse-button press between two input polls. raylib keeps only each button's
/// state at the end of its event poll, so a press and release that arrive in the same poll (a quick
/// click, or any click on a slow frame) leave no trace. The latch sits in front of raylib's own
/// GLFW mouse-button callback and passes every event on to it unchanged.
/// <para>
/// The GLFW functions live inside the raylib library but are not exported, so they are found in the
/// library's symbol table. Where that fails (a stripped library, another platform) the latch stays
/// off with one log line and clicks are read as before.
/// </para>
/// </summary>
internal static class ClickLatch
{
    private const int ButtonCount = 8;
    private const int GlfwPress = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MouseButtonCallback(nint window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetMouseButtonCallback(nint window, nint callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetCurrentContext();

    private static readonly bool[] pressed = new bool[ButtonCount];

    // Held for the process: GLFW keeps calling through this pointer.
    private static MouseButtonCallback? ours;
    private static MouseButtonCallback? raylibs;

    public static bool Installed => ours is not null;

    /// <summary>Hooks the window's callback. Main thread, after the window is open.</summary>
    public static void Install()
    {
        if (ours is not null || !OperatingSystem.IsLinux()) return;
        try
        {
            if (!FindRaylib(out var path, out var library)
                || !NativeLibrary.TryGetExport(library, "PollInputEvents", out var exported))
            {
                Log.Info("Quick clicks are read per frame: the raylib library was not found in the process.");
                return;
            }
            var symbols = ElfSymbols.Read(path, "PollInputEvents", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count < 3)
            {
                Log.Info("Quick clicks are read per frame: the raylib library has no symbol table.");
                return;
            }
            var bias = exported - (nint)symbols["PollInputEvents"];
            var getContext = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallback>(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0) return;
            var callback = new MouseButtonCallback(OnButton);
            var previous = setCallback(window, Marshal.GetFunctionPointerForDelegate(callback));
            raylibs = previous == 0 ? null : Marshal.GetDelegateForFunctionPointer<MouseButtonCallback>(previous);
            ours = callback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or EntryPointNotFoundException)
        {
            Log.Info("Quick clicks are read per frame: " + e.Message);
        }
    }

    /// <summary>Whether <paramref name="button"/> went down since the last call for it; clears it.</summary>
    public static bool TakePressed(int button)
    {
        if ((uint)button >= ButtonCount || !pressed[button]) return false;
        pressed[button] = false;
        return true;
    }

    /// <summary>What the GLFW callback does with one event; the test seam for the latch itself.</summary>
    internal static void Record(int button, int action)
    {
        if (action == GlfwPress && (uint)button < ButtonCount) pressed[button] = true;
    }

    private static void OnButton(nint window, int button, int action, int mods)
    {
        Record(button, action);
        raylibs?.Invoke(window, button, action, mods);
    }

    private static bool FindRaylib(out string path, out nint library)
    {
        path = "";
        library = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out library)) return false;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0 || !line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            path = line[at..];
            return File.Exists(path);
        }
        return false;
    }

    /// <summary>The values of named symbols in an ELF64 little-endian file's full symbol table.</summary>
    internal static class ElfSymbols
    {
        private const int SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1)
                throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
            var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            for (var s = 0; s < sectionCount; s++)
            {
                var header = span.Slice(sectionsAt + s * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
                var tableAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
                var tableSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
                var strings = span.Slice(sectionsAt + link * sectionSize, sectionSize);
                var stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
                for (var at = tableAt; at + entrySize <= tableAt + tableSize; at += entrySize)
                {
                    var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                    var end = span[nameAt..].IndexOf((byte)0);
                    if (end <= 0) continue;
                    var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    if (!wanted.Contains(name)) continue;
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
                    if (found.Count == wanted.Count) return found;
                }
            }
            return found;
        }
    }
}
