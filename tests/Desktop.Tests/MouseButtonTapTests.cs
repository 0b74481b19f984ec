namespace SteadyHaul.Desktop.Tests;

/// <summary>The quick-tap listener finds GLFW's callback setter by name in the raylib library that ships with the game.</summary>
public sealed class MouseButtonTapTests
{
    private static string ShippedRaylib =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_button_callback_setter_and_the_probe()
    {
        byte[] elf = File.ReadAllBytes(ShippedRaylib);

        Assert.NotEqual(0UL, MouseButtonTap.SymbolValue(elf, "glfwSetMouseButtonCallback"));
        Assert.NotEqual(0UL, MouseButtonTap.SymbolValue(elf, "IsMouseButtonDown"));
        Assert.Equal(0UL, MouseButtonTap.SymbolValue(elf, "glfwSetMouseButtonCallbac"));   // names match whole
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void A_file_that_is_not_a_whole_library_finds_nothing(int length)
    {
        byte[] elf = File.ReadAllBytes(ShippedRaylib).AsSpan(0, length).ToArray();
        Assert.Equal(0UL, MouseButtonTap.SymbolValue(elf, "glfwSetMouseButtonCallback"));
    }
}
