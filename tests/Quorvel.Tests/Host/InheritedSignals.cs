using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Tests.Host;

/// <summary>
/// Signals this test process was started ignoring. A shell without job control starts a background command with SIGINT
/// (and SIGQUIT) ignored; a child inherits that, and .NET then leaves the signal ignored rather than catching it, so a
/// game started from here would never see a SIGINT the test sends. Such a game is started through <c>env
/// --default-signal</c>, which gives the signal its default action again before the game starts.
/// </summary>
public static class InheritedSignals
{
    [DllImport("libc", SetLastError = true)]
    static extern int sigaction(int signal, IntPtr action, IntPtr oldAction);

    static readonly IntPtr SigIgn = 1;
    static readonly Lazy<bool> EnvCanDefault = new(() => Succeeds("env", "--default-signal=INT", "true"));

    /// <summary>True when <paramref name="signal"/> is ignored in this process.</summary>
    public static bool IsIgnored(int signal)
    {
        if (OperatingSystem.IsWindows()) return false;
        // The handler is the first field of every platform's struct sigaction; the buffer is larger than any of them.
        IntPtr old = Marshal.AllocHGlobal(512);
        try
        {
            if (sigaction(signal, IntPtr.Zero, old) != 0) return false;
            return Marshal.ReadIntPtr(old) == SigIgn;
        }
        finally { Marshal.FreeHGlobal(old); }
    }

    /// <summary>
    /// The words to put before a program so it starts with <paramref name="signal"/> at its default action: none when it
    /// is not ignored here; null when it is ignored and nothing here can undo that.
    /// </summary>
    public static string[]? DefaultingPrefix(int signal)
    {
        if (!IsIgnored(signal)) return Array.Empty<string>();
        return EnvCanDefault.Value ? new[] { "env", $"--default-signal={signal}" } : null;
    }

    /// <summary>Why a test of <paramref name="signal"/> cannot run here, or null when it can.</summary>
    public static string? UnavailableReason(int signal, string name)
        => DefaultingPrefix(signal) is null
            ? $"{name} is ignored in this test process (it was started in the background without job control) and this system's env has no --default-signal to give the game its default action back"
            : null;

    static bool Succeeds(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>
/// One case of a theory that sends the game a signal: the signal's number and name. The case is skipped, with the
/// reason, only where this process ignores the signal and cannot start the game with its default action.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SignalDataAttribute : Xunit.Sdk.DataAttribute
{
    readonly int _signal;
    readonly string _name;

    public SignalDataAttribute(int signal, string name)
    {
        (_signal, _name) = (signal, name);
        Skip = InheritedSignals.UnavailableReason(signal, name);
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { _signal, _name } };
}
