/*
 * Runs ClipboardShare against fake programs in a temporary folder, to pin down which clipboard
 * tool it picks and what that tool receives. The search path names only that folder, so tools
 * installed on the machine play no part.
 */
using Quorvel.Desktop.Services;
using Quorvel.Engine.Services;

namespace Quorvel.Tests.Services;

public sealed class ShareTests
{
    [Fact]
    public async Task Shared_text_reaches_the_clipboard_program_on_standard_input_unchanged()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        folder.FakeProgram("xclip");
        var share = new ClipboardShare(searchPath: folder.Path);
        Assert.Equal("xclip", share.ToolName);

        const string text = "TRY IT! \n $(rm -rf ~); 'x'";
        share.ShareText(text, "Raziv Erazi");
        Assert.Equal(0, await share.LastRun.WaitAsync(TimeSpan.FromSeconds(10)));

        // The subject goes first on a line of its own, and the line break and $() inside the text
        // arrive as typed.
        Assert.Equal("Raziv Erazi\n" + text, File.ReadAllText(folder.File("xclip.stdin")));
        Assert.Equal(new[] { "-selection", "clipboard", "-in" }, File.ReadAllLines(folder.File("xclip.args")));
    }

    [Fact]
    public void The_first_clipboard_program_found_is_used_and_none_found_only_logs()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        Assert.Null(new ClipboardShare(searchPath: folder.Path).ToolName);
        folder.FakeProgram("xsel");
        Assert.Equal("xsel", new ClipboardShare(searchPath: folder.Path).ToolName);
        // xsel is still in the folder, so this shows that xclip is preferred when both exist.
        folder.FakeProgram("xclip");
        Assert.Equal("xclip", new ClipboardShare(searchPath: folder.Path).ToolName);

        var none = new ClipboardShare(searchPath: Path.Combine(folder.Path, "missing"));
        none.ShareText("x", "");
        Assert.True(none.LastRun.IsCompleted);
    }
}
