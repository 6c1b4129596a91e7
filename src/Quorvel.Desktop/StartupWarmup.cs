using Quorvel.Engine;
using Quorvel.Engine.Web;
using Quorvel.Game;
using Quorvel.Game.Data;

namespace Quorvel.Desktop;

/// <summary>
/// Start-up work whose result does not depend on the run, begun on background threads as soon as the command line
/// is read, so the main thread can open the window (or the headless host) and install the services meanwhile:
/// reading and checking the content files, and the system's answer whether a network is up (which also starts
/// watching for changes). Both are created once per process and are safe to ask from several threads; whoever needs
/// one first waits for it, and a content load that fails does so again, with the same error, where the main thread
/// first uses the content.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>Starts the warm-up; <paramref name="network"/> false skips the network question (an offline run).</summary>
    public static void Begin(bool network)
    {
        Start("Content load", static () => _ = GameData.Default);
        if (network) Start("Network probe", static () => SystemInterfaces.IsUp());
        Start("Behaviour types", PrepareBehaviourTypes);
    }

    // What the runtime reads by reflection about each behaviour type on its first attach (lifecycle overrides,
    // injection plan): about a third of the first scene load and level build when done there, on the main thread.
    // First what the main thread meets a few milliseconds from now: the local time zone (read from the system's
    // files on the first clock reading), the log's first line (the standard error writer, the time stamp's
    // formatting); and, for the first frame, the serializer of the reminders file, which the game plans then.
    static void PrepareBehaviourTypes()
    {
        _ = TimeZoneInfo.Local;
        _ = Console.Error;
        _ = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff}";
        Engine.Services.LocalReminders.PrepareSerializer();
        foreach (var assembly in new[] { typeof(Behaviour).Assembly, typeof(GameApp).Assembly })
            foreach (var type in assembly.GetTypes())
                if (type.IsSubclassOf(typeof(Behaviour)) && !type.IsAbstract && !type.ContainsGenericParameters)
                    Runtime.PrepareBehaviourType(type);
    }

    static void Start(string name, Action work)
    {
        var thread = new Thread(() =>
        {
            // Whatever goes wrong here goes wrong again on the main thread's first use, which reports it.
            try { work(); }
            catch (Exception) { }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }
}
