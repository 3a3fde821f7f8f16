using System.Runtime.InteropServices;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

/// <summary>
/// The window's mouse presses are counted by a callback put in front of raylib's own, found through
/// the symbol table of the native library that ships with Raylib-cs. These check that lookup on the
/// library as it is loaded, without a window.
/// </summary>
public class RaylibQuickPressTests
{
    static string? LoadedRaylib()
    {
        // Loading the managed binding's library maps it into the process.
        NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        return File.ReadLines("/proc/self/maps").Select(l => l.IndexOf('/') is int i and >= 0 ? l[i..] : null)
            .FirstOrDefault(p => p is not null && Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonCallbackSetter_IsFoundInTheShippedLibrary_AtAnAddressConsistentWithItsExports()
    {
        if (!OperatingSystem.IsLinux()) return; // the lookup reads ELF files; elsewhere only the frame's state is used
        var path = LoadedRaylib();
        Assert.NotNull(path);
        var symbols = ElfSymbols.Find(path!, "InitWindow", "IsMouseButtonDown", "glfwSetMouseButtonCallback");
        Assert.Equal(3, symbols.Count);
        var handle = NativeLibrary.Load(path!);
        Assert.True(NativeLibrary.TryGetExport(handle, "InitWindow", out var init));
        Assert.True(NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var down));
        // one load address puts both exports where the table says
        Assert.Equal(init - (nint)symbols["InitWindow"], down - (nint)symbols["IsMouseButtonDown"]);
    }

    [Fact]
    public void ElfSymbols_NotAnElfFile_IsRefused()
    {
        var f = Path.GetTempFileName();
        try
        {
            File.WriteAllText(f, "not a library");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(f, "x"));
        }
        finally { File.Delete(f); }
    }
}
