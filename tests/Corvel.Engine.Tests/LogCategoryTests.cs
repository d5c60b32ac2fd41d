/*
 * Checks how EngineLog filters lines by category and global level, reads levels from text, and
 * falls back to a writer when nobody listens. EngineLog's state is static, so the constructor
 * resets the levels and subscribes to both events, and Dispose undoes this after each test. The
 * collected lines and texts are then compared in order with what should have passed the filters.
 */
namespace Corvel.Engine.Tests;

public sealed class LogCategoryTests : IDisposable
{
    private readonly List<(LogLevel level, string category, string text)> m_lines = new();
    private readonly List<string> m_texts = new();

    public LogCategoryTests()
    {
        EngineLog.ResetLevels();
        EngineLog.Written += OnLine;
        EngineLog.Message += OnText;
    }

    private void OnLine(LogLevel level, string category, string text) => m_lines.Add((level, category, text));
    private void OnText(LogLevel level, string text) => m_texts.Add(text);

    public void Dispose()
    {
        EngineLog.Written -= OnLine;
        EngineLog.Message -= OnText;
        EngineLog.ResetLevels();
        // One test raises the global level to Error; left that way, it would hide lines from tests
        // that run later.
        EngineLog.MinimumLevel = LogLevel.Info;
    }

    [ExpectsEngineErrors]
    [Fact]
    public void Category_lines_tell_their_category_keep_their_text_and_obey_their_own_level_first()
    {
        var net = EngineLog.Category("test-net");
        var audio = EngineLog.Category("test-audio");
        // Asking again for a name gives the same object, so a level set through one reference
        // holds for others too.
        Assert.Same(net, EngineLog.Category("test-net"));
        net.MinimumLevel = LogLevel.Warning;
        net.Info("hidden");
        net.Warning("slow peer");
        audio.Info("opened");
        EngineLog.MinimumLevel = LogLevel.Error;
        // The category itself still lets warnings through; a line has to pass both its own level
        // and the global one.
        audio.Warning("dropped by the global level");
        audio.Error("device lost");
        EngineLog.Error("plain");
        Assert.Equal(new[]
        {
            (LogLevel.Warning, "test-net", "slow peer"), (LogLevel.Info, "test-audio", "opened"),
            (LogLevel.Error, "test-audio", "device lost"), (LogLevel.Error, "", "plain"),
        }, m_lines);
        Assert.Equal(new[] { "slow peer", "opened", "device lost", "plain" }, m_texts);
        // Warning meets this category's own level, but the global level is Error by now, so it
        // counts as disabled.
        Assert.False(net.IsEnabled(LogLevel.Warning));
        Assert.True(audio.IsEnabled(LogLevel.Error));
    }

    /// <summary>
    /// Entries are split at commas, spaces and letter case are ignored, and the entries that do not
    /// read come back unchanged. Refused are an unknown level, a missing "=", an empty category and
    /// a number in place of a level name; the category then stays at Info.
    /// </summary>
    [Theory]
    [InlineData("test-a=Warning", "test-a", LogLevel.Warning, "")]
    [InlineData(" test-a = error , test-b=INFO", "test-a", LogLevel.Error, "")]
    [InlineData("test-a=Loud,test-b", "test-a", LogLevel.Info, "test-a=Loud|test-b")]
    [InlineData("=Error,test-a=7", "test-a", LogLevel.Info, "=Error|test-a=7")]
    [InlineData("", "test-a", LogLevel.Info, "")]
    public void Levels_read_from_text_and_refuse_what_does_not_read(string spec, string category, LogLevel expected, string refused)
    {
        Assert.Equal(refused, string.Join("|", EngineLog.SetLevels(spec)));
        Assert.Equal(expected, EngineLog.Category(category).MinimumLevel);
    }

    [Fact]
    public void Without_subscribers_warnings_go_to_the_fallback_writer_and_info_does_not()
    {
        EngineLog.Written -= OnLine;
        EngineLog.Message -= OnText;
        var before = EngineLog.Fallback;
        var writer = new StringWriter();
        try
        {
            // Other subscribers (the test assembly's error guard) would take the lines first.
            var field = typeof(EngineLog).GetField("Message", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
            var saved = field.GetValue(null);
            field.SetValue(null, null);
            EngineLog.Fallback = writer;
            try
            {
                EngineLog.Info("quiet");
                EngineLog.Category("test-c").Warning("loud");
            }
            finally { field.SetValue(null, saved); }
        }
        finally { EngineLog.Fallback = before; EngineLog.Written += OnLine; EngineLog.Message += OnText; }
        // Carriage returns are removed so that the comparison holds for either newline style. The
        // Info line leaves no trace.
        Assert.Equal("[Warning] [test-c] loud\n", writer.ToString().Replace("\r", ""));
    }
}
