/*
 * Guards what the test project depends on, by reading the runtime configuration built beside the
 * tests and the assemblies loaded in the process.
 */
using System.Text.Json;

namespace Engine.Tests.Hosting;

public sealed class TestDependencyTests
{
    [Fact]
    public void The_engine_tests_run_on_the_base_runtime_without_the_web_framework_of_the_stand_in_server()
    {
        var config = Path.Combine(AppContext.BaseDirectory, "Engine.Tests.runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        var options = json.RootElement.GetProperty("runtimeOptions");
        // A runtime configuration names several frameworks in a "frameworks" array or a single one
        // in a "framework" object, so both shapes are read into one list.
        var frameworks = options.TryGetProperty("frameworks", out var many)
            ? many.EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToList()
            : [options.GetProperty("framework").GetProperty("name").GetString()];

        Assert.Equal(["Microsoft.NETCore.App"], frameworks);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Backend");
    }
}
