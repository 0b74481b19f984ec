using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// raylib keeps only the mouse button state left by the last event poll, so a press and a release that arrive in
/// the same poll (a touchpad tap, a quick click during a long frame) leave no trace in it. This listens to the
/// window's button events themselves: GLFW is linked inside raylib's library and not exported, so its callback
/// setter is looked up by name in the library's symbol table; our callback notes each press and hands every
/// event on to raylib's own. Where the symbol cannot be found (a stripped library, another platform) nothing is
/// installed and the polled state is all the game sees.
/// </summary>
internal static unsafe class MouseButtonTap
{
    // GLFW
    private const int GlfwPress = 1;
    private const int ButtonCount = 8;

    // ELF
    private const uint SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;
    private const byte FunctionSymbol = 2;

    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string ProbeName = "IsMouseButtonDown";

    private static readonly bool[] Pressed = new bool[ButtonCount];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    /// <summary>The window's button events reach us.</summary>
    public static bool Installed { get; private set; }

    /// <summary>True once for each press seen since the last call (the release may have followed already).</summary>
    public static bool TakePressed(int button)
    {
        if (button is < 0 or >= ButtonCount || !Pressed[button])
        {
            return false;
        }

        Pressed[button] = false;
        return true;
    }

    /// <summary>Puts our callback in front of raylib's; call once, after the window is open.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux() || !Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            nint setter = FindSetter();
            nint window = (nint)Raylib.GetWindowHandle();
            if (setter == 0 || window == 0)
            {
                Log.Info("input: window button events not reachable, quick taps within one frame may be missed");
                return;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous = set(window, &OnButton);
            if (previous is null)
            {
                // raylib had no callback of its own: leave the window as it was.
                set(window, null);
                return;
            }

            _raylibCallback = previous;
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("input: window button events not reachable (" + e.Message + ")");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && button is >= 0 and < ButtonCount)
        {
            Pressed[button] = true;
        }

        _raylibCallback(window, button, action, mods);
    }

    /// <summary>The setter's address in the loaded raylib library, or 0.</summary>
    private static nint FindSetter()
    {
        nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint probe = NativeLibrary.GetExport(lib, ProbeName);
        if (dladdr(probe, out DlInfo info) == 0 || info.FileName == 0)
        {
            return 0;
        }

        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path))
        {
            return 0;
        }

        byte[] elf = File.ReadAllBytes(path);
        ulong probeValue = SymbolValue(elf, ProbeName);
        ulong setterValue = SymbolValue(elf, SetterName);

        // The symbol table must describe the library that is loaded: the exported probe lands where it says.
        if (probeValue == 0 || setterValue == 0 || (ulong)info.Base + probeValue != (ulong)probe)
        {
            return 0;
        }

        return (nint)((ulong)info.Base + setterValue);
    }

    /// <summary>The value of the function symbol <paramref name="name"/> in a 64-bit little-endian ELF file's symbol table, or 0.</summary>
    internal static ulong SymbolValue(ReadOnlySpan<byte> elf, string name)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
        {
            return 0;
        }

        ulong sectionTable = U64(elf, 0x28);
        int sectionSize = U16(elf, 0x3A);
        int sections = U16(elf, 0x3C);
        if (sectionSize != SectionHeaderSize || sectionTable == 0 || sectionTable + ((ulong)sections * SectionHeaderSize) > (ulong)elf.Length)
        {
            return 0;
        }

        byte[] wanted = Encoding.ASCII.GetBytes(name);
        for (int i = 0; i < sections; i++)
        {
            int sh = (int)sectionTable + (i * SectionHeaderSize);
            if (U32(elf, sh + 4) != SymbolTable)
            {
                continue;
            }

            ulong symOffset = U64(elf, sh + 0x18);
            ulong symSize = U64(elf, sh + 0x20);
            uint link = U32(elf, sh + 0x28);
            if (link >= sections || symOffset + symSize > (ulong)elf.Length)
            {
                return 0;
            }

            int strSh = (int)sectionTable + ((int)link * SectionHeaderSize);
            ulong strOffset = U64(elf, strSh + 0x18);
            ulong strSize = U64(elf, strSh + 0x20);
            if (strOffset + strSize > (ulong)elf.Length)
            {
                return 0;
            }

            ReadOnlySpan<byte> strings = elf.Slice((int)strOffset, (int)strSize);
            for (ulong s = symOffset; s + SymbolSize <= symOffset + symSize; s += SymbolSize)
            {
                int at = (int)s;
                if ((elf[at + 4] & 0xF) != FunctionSymbol)
                {
                    continue;
                }

                uint nameAt = U32(elf, at);
                if (nameAt + wanted.Length >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> candidate = strings[(int)nameAt..];
                if (candidate.StartsWith(wanted) && candidate[wanted.Length] == 0)
                {
                    return U64(elf, at + 8);
                }
            }
        }

        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}
