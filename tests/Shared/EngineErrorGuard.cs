using System.Reflection;
using Corvel.Engine;
using Xunit.Sdk;

namespace Corvel.Testing;

/// <summary>
/// Fails a test during which the engine log received an error the test did not declare with
/// <see cref="ExpectsEngineErrorsAttribute"/>: components that throw are only logged by the engine, so
/// without this a test could pass over one. Classes that run beside the others in a collection of their
/// own drive child processes or touch no process-wide state; they are not watched (their lines could not
/// be told from the others'), so such a class must not log errors.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class EngineErrorGuardAttribute : BeforeAfterTestAttribute
{
    private static readonly object s_gate = new();
    private static List<string>? s_errors;

    static EngineErrorGuardAttribute() => EngineLog.Message += (level, text) =>
    {
        if (level != LogLevel.Error) return;
        lock (s_gate) s_errors?.Add(text);
    };

    // Classes in a collection of their own ([Collection(nameof(ThatClass))]) run beside the others.
    private static bool RunsApart(MethodInfo test)
    {
        var type = test.DeclaringType!;
        var collection = type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute));
        return collection?.ConstructorArguments.FirstOrDefault().Value as string == type.Name;
    }

    private static bool ExpectsErrors(MethodInfo test) =>
        test.GetCustomAttribute<ExpectsEngineErrorsAttribute>() != null
        || test.DeclaringType!.GetCustomAttribute<ExpectsEngineErrorsAttribute>(true) != null;

    public override void Before(MethodInfo methodUnderTest)
    {
        if (RunsApart(methodUnderTest)) return;
        lock (s_gate) s_errors = new List<string>();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (RunsApart(methodUnderTest)) return;
        // A test that turned the log off or down must not hide the next test's errors.
        EngineLog.Enabled = true;
        EngineLog.MinimumLevel = LogLevel.Info;
        List<string>? errors;
        lock (s_gate) (errors, s_errors) = (s_errors, null);
        if (errors == null || errors.Count == 0 || ExpectsErrors(methodUnderTest)) return;
        var report = Environment.GetEnvironmentVariable("CORVEL_ENGINE_ERRORS_REPORT");
        var first = errors[0].Split('\n')[0];
        if (!string.IsNullOrEmpty(report))
        {
            lock (s_gate) File.AppendAllText(report + "." + Environment.ProcessId, $"{methodUnderTest.DeclaringType!.FullName}.{methodUnderTest.Name}\t{errors.Count}\t{first}\n");
            return;
        }
        throw new XunitException($"the engine log received {errors.Count} unexpected error(s) during the test; the first:\n{errors[0]}\n" +
                                 "(a test that means to cause them says so with [ExpectsEngineErrors])");
    }
}

/// <summary>The test (or every test of the class) causes engine log errors on purpose.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class)]
internal sealed class ExpectsEngineErrorsAttribute : Attribute;
