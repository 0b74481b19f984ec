/*
 * Checks how DataDirectory picks the data folder and that a configured folder outlasts
 * Runtime.Reset. Resolution is tested as a function of its arguments, with a fake environment
 * lookup, so the real environment plays no part. Configure changes process-wide state, so its test
 * must undo it.
 */
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        // override, STEADYHAUL_DATA_DIR, XDG_DATA_HOME, expected
        { "/opt/cli", "/opt/env", "/opt/xdg", "/opt/cli" },
        { null, "/opt/env", "/opt/xdg", "/opt/env" },
        { "  ", "/opt/env", "/opt/xdg", "/opt/env" },
        { null, null, "/opt/xdg", "/opt/xdg/steady-haul" },
        { null, "", "/opt/xdg", "/opt/xdg/steady-haul" },
        { null, null, null, "/home/u/.local/share/steady-haul" },
        { null, null, "relative/xdg", "/home/u/.local/share/steady-haul" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_in_order_cli_env_xdg_home(string? cli, string? env, string? xdg, string expected)
    {
        // The expected paths are Unix ones, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string? Lookup(string name) => name switch
        {
            DataDirectory.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };

        Assert.Equal(expected, DataDirectory.Resolve(cli, Lookup, "/home/u"));
    }

    [Fact]
    public void Configured_directory_is_created_and_survives_a_reset()
    {
        // Neither the outer folder nor "nested" exists yet, so both levels have to be created; the
        // cleanup deletes the outer one.
        string root = Path.Combine(Path.GetTempPath(), "steadyhaul-dd-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            DataDirectory.Configure(root);
            Runtime.Reset();
            Assert.Equal(root, DataDirectory.Path);
            Assert.True(Directory.Exists(root));
        }
        finally
        {
            // A reset alone keeps the configured folder, so it has to be cleared explicitly.
            DataDirectory.Configure(null);
            Runtime.Reset();
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }
}
