using Quorvel.Engine;
using Quorvel.Engine.Web;
using Quorvel.Game;
using Quorvel.Game.Data;

namespace Quorvel.Desktop;

/// <summary>
/// Start-up work whose result does not depend on the run, begun on background threads at the top of Main (the
/// network question once the command line is read), so the main thread can read the command line, open the window
/// (or the headless host) and install the services meanwhile: reading and checking the content files, what the
/// runtime reads about behaviour types, the physics library's first-use set-up, where the desktop's helper programs
/// are, and the system's answer whether a network is up (which also starts watching for changes). Each is created
/// once per process and is safe to ask from several threads; whoever needs one first waits for it, and a content load
/// that fails does so again, with the same error, where the main thread first uses the content. A run that ends at
/// its command line (a mistake, --help) leaves the threads unfinished: they are background threads and only read.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>
    /// Starts what every run needs whatever its command line says. Called before the command line is read: the
    /// content load is the longest of these and the first scene waits for it, so the ten milliseconds a fresh process
    /// spends reading its command line (starting these threads included) are better spent with it under way.
    /// </summary>
    /// <remarks>
    /// Main starts one thread and that thread starts the others: each start keeps the starting thread waiting until the
    /// new thread runs (about a millisecond apiece in a fresh process), which the main thread has better use for. The
    /// network probe's thread is among them and waits for <see cref="BeginNetwork"/>.
    /// </remarks>
    public static void BeginContent() => Start("Start-up", static () =>
    {
        Start("Content load", static () => _ = GameData.Default);
        Start("Clock and log", PrepareClockAndLog);
        Start("Behaviour types", PrepareBehaviourTypes);
        Start("Reminders file", static () => Engine.Services.LocalReminders.PrepareSerializer());
        Start("Physics library", Engine.Physics.PhysicsWorld.PrepareLibrary);
        Start("Desktop programs", static () =>
        {
            Services.ExternalCommand.Find(Services.DesktopNotifier.ProgramName);
            foreach (var program in Services.ClipboardShare.CandidatePrograms) Services.ExternalCommand.Find(program);
        });
        Engine.Storage.JsonDataFile.PrepareBackgroundSaves();
        Start("Network probe", static () =>
        {
            NetworkDecided.Wait();
            if (_networkWanted) SystemInterfaces.IsUp();
        });
    });

    static readonly ManualResetEventSlim NetworkDecided = new(false);
    static volatile bool _networkWanted;

    /// <summary>
    /// Tells the probe's thread whether to ask if a network is up, once the command line has said whether the run is
    /// offline (an offline run never asks).
    /// </summary>
    public static void BeginNetwork(bool wanted)
    {
        _networkWanted = wanted;
        NetworkDecided.Set();
    }

    // What the main thread meets a few milliseconds from now: the local time zone (read from the system's files on the
    // first clock reading), the log's first line (the standard error writer, the time stamp's formatting, and the
    // console's set-up, which its first write does: about a millisecond, here done by writing nothing).
    static void PrepareClockAndLog()
    {
        _ = TimeZoneInfo.Local;
        _ = Console.Error;
        using (var standardError = Console.OpenStandardError()) standardError.Write(ReadOnlySpan<byte>.Empty);
        _ = Engine.Diagnostics.Log.Stamp(DateTime.Now);
    }

    // Threads that share the behaviour types: one thread alone was still at it when the first scene attached them
    // (the main thread then worked out each it met first itself).
    const int TypeThreads = 3;

    // What the runtime reads by reflection about each behaviour type on its first attach (lifecycle overrides,
    // injection plan): about a third of the first scene load and level build when done there, on the main thread.
    // Each thread takes every third type of the list, so the ones the first scene attaches are shared out too.
    static void PrepareBehaviourTypes()
    {
        var types = new List<Type>();
        foreach (var assembly in new[] { typeof(Behaviour).Assembly, typeof(GameApp).Assembly })
            foreach (var type in assembly.GetTypes())
                if (type.IsSubclassOf(typeof(Behaviour)) && !type.IsAbstract && !type.ContainsGenericParameters)
                    types.Add(type);
        for (int k = 1; k < TypeThreads; k++)
        {
            int first = k;
            Start("Behaviour types", () => PrepareEvery(types, first));
        }
        PrepareEvery(types, 0);
    }

    static void PrepareEvery(List<Type> types, int first)
    {
        for (int i = first; i < types.Count; i += TypeThreads) Runtime.PrepareBehaviourType(types[i]);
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
