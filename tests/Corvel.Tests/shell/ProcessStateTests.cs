/*
 * Checks that ProcessState.Reset returns process-wide state to its start values, which
 * ShellSandbox relies on to keep tests apart. One test finds the switches by reflection, changes
 * them and compares them with a snapshot, so a newly added field is covered without editing the
 * test. The other covers state held in properties and singletons.
 */
using System.Reflection;

namespace Corvel.Tests.Shell;

public class ProcessStateTests
{
    // Any value other than the start value of a switch's type.
    private static object? Changed(Type type, object? current) => type switch
    {
        _ when type == typeof(bool) => !(bool)current!,
        _ when type == typeof(int) => (int)current! + 7,
        _ when type == typeof(uint) => (uint)current! + 7,
        _ when type == typeof(float) => (float)current! + 7,
        _ when type == typeof(string) => current + "-changed",
        _ => new object(),
    };

    /// <summary>
    /// Constants and readonly fields are left out because they cannot be assigned.
    /// </summary>
    private static IEnumerable<FieldInfo> Switches(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral && !f.IsInitOnly);

    [Theory]
    [InlineData(typeof(AppConst))]
    [InlineData(typeof(ApkResourceBootstrap))]
    public void ResetPutsBackEverySwitch(Type type)
    {
        using var _ = new ShellSandbox();
        var start = Switches(type).ToDictionary(f => f.Name, f => f.GetValue(null));
        foreach (var f in Switches(type))
        {
            // Changed offers only a plain object for other reference types, which a typed field
            // would refuse. A switch of a new value type needs its own arm in Changed, or SetValue
            // throws.
            if (f.FieldType == typeof(object) || !f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
            f.SetValue(null, Changed(f.FieldType, f.GetValue(null)));
        }
        ProcessState.Reset();
        // Comparing by name makes a failure list the switches that kept their changed value.
        Assert.Empty(Switches(type).Where(f => !Equals(f.GetValue(null), start[f.Name])).Select(f => f.Name));
    }

    [Fact]
    public void ResetForgetsPlatformFoldersAndTheFacade()
    {
        using var _ = new ShellSandbox();
        AppPlatform.DataDirectoryOverride = "/elsewhere";
        AppPlatform.Kind = AppPlatformKind.Android;
        var facade = AppFacade.Instance;
        GameConfig.Instance.SetValue("ResUrl", "http://old/");
        ProcessState.Reset();
        Assert.Null(AppPlatform.DataDirectoryOverride);
        Assert.Equal(AppPlatform.FromEngine(Corvel.Engine.Application.platform), AppPlatform.Kind);
        Assert.NotSame(facade, AppFacade.Instance);
        Assert.Equal("", GameConfig.Instance.GetValue("ResUrl"));
    }
}
