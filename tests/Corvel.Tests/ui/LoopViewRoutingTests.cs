/*
 * Checks what each tips-window button sets off during start-up. A recording UiContext becomes the
 * current one, and the quit and browser hooks write to the same list, so a row's expected string
 * is the comma-joined trace, in order, of what one press caused. The test sets the message type
 * and the open flag by hand, presses one button and also requires the window to close.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.UI;

/// <summary>The tips window's buttons, with a UI context standing in for the start-up loop.</summary>
public class LoopViewRoutingTests
{
    private sealed class RecordingUiContext : UiContext
    {
        public readonly List<string> Calls = new();
        private bool m_low_memory;

        public override bool IsLowMemoryState
        {
            get => m_low_memory;
            // Writes are recorded, so a row can show that the button cleared the flag and did not
            // merely find it false.
            set { m_low_memory = value; Calls.Add("low memory " + value); }
        }

        public override string AppUrl() => "https://example.com/app";
        public override void LoopToUpdateConfigState() => Calls.Add("update config");
        public override void LoopRetryStep() => Calls.Add("retry");
        public override void LoopToLoadBgState() => Calls.Add("load bg");
        public override void ConfirmUpdateList() => Calls.Add("confirm list");
    }

    /// <summary>
    /// Low memory outranks the message type: the left button confirms the list for UPDATE_ENSURE
    /// normally, but quits for the same message under low memory.
    /// </summary>
    [Theory]
    [InlineData("TRY_LOAD_CONFIG", true, false, "update config")]
    [InlineData(LoopManager.StepFailedMessage, true, false, "retry")]
    [InlineData("UPDATE_ENSURE", true, false, "confirm list")]
    [InlineData("UPDATE_APP_MESSAGE", true, false, "open https://example.com/app,quit")]
    [InlineData("UPDATE_CDN_MSG", true, false, "quit")]
    [InlineData("UPDATE_ENSURE", true, true, "quit")]
    [InlineData("UPDATE_APP_MESSAGE", false, false, "load bg")]
    [InlineData("UPDATE_CDN_MSG", false, false, "quit")]
    [InlineData("UPDATE_RES_MD5_ERROR", false, false, "quit")]
    [InlineData(LoopManager.StepFailedMessage, false, false, "quit")]
    [InlineData("TRY_LOAD_CONFIG", false, false, "")]
    [InlineData(LoopManager.StepFailedMessage, false, true, "low memory False")]
    public void ButtonsLeadWhereTheMessageSays(string message, bool left, bool lowMemory, string expected)
    {
        using var sandbox = new ShellSandbox();
        var context = new RecordingUiContext();
        UiContext.Current = context;
        // Setting the flag is itself recorded, so the list is emptied to leave just what the
        // button does.
        if (lowMemory) { context.IsLowMemoryState = true; context.Calls.Clear(); }
        LoopView.Quit = () => context.Calls.Add("quit");
        BrowserLauncher.Override = url => context.Calls.Add("open " + url);
        try
        {
            var view = new GameObject("LoopView").AddComponent<LoopView>();
            view.cur_msg_type = message;
            view.show_tips_window = true;
            if (left) view.PressLeft(); else view.PressRight();
            Assert.Equal(expected, string.Join(",", context.Calls));
            Assert.False(view.show_tips_window);
        }
        finally { BrowserLauncher.Override = null; }
    }
}
