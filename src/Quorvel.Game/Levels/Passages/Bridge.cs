using Quorvel.Engine;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// A passage from one block to the next, paid for with the trees cut on the block where it starts. The payment is
/// the same for bridges and teleports: a counter of cut trees against the cost, a build spot shown exactly while the
/// count covers it, and the trees spent when the axe drives into the spot.
/// </summary>
public abstract class Bridge : Behaviour
{
    /// <summary>False until the passage is built; a built passage ignores further tree counts.</summary>
    public bool isBuilt;

    /// <summary>The block whose cut trees pay for the passage.</summary>
    public LevelBlock? m_fromLevelPart;

    /// <summary>The build spot; active only while enough trees are cut.</summary>
    public ActivationPoint? m_activationPoint;

    /// <summary>This passage's counter.</summary>
    public BridgeGUIBar? m_bridgeGUI;

    /// <summary>Trees needed.</summary>
    public int m_treesToBuild = 3;

    bool subscribed;

    // Made with the passage: it leaves both events when it is built, in play, where a method group would make new
    // delegates just to unsubscribe.
    readonly Action<int> woodUpdate;
    readonly Action buildBridge;

    protected Bridge()
    {
        woodUpdate = WoodUpdate;
        buildBridge = BuildBridge;
    }

    /// <summary>Builds the passage: the axe drove into its build spot while enough trees were cut.</summary>
    public abstract void BuildBridge();

    /// <summary>Shows 0 of the cost and starts following the paying block's count and the build spot.</summary>
    protected void StartPayment()
    {
        m_bridgeGUI?.UpdateProgress(0, m_treesToBuild);
        m_fromLevelPart?.OnTreeCutAction.Subscribe(woodUpdate);
        // The build leaves the spot's event while the spot raises it: room for that change is made now.
        m_activationPoint?.OnPointChecked.Reserve(4);
        m_activationPoint?.OnPointChecked.Subscribe(buildBridge);
        subscribed = true;
        // Trees may have fallen on the block before this passage started; the spot must match the count from the start.
        WoodUpdate(m_fromLevelPart?.cutTrees ?? 0);
    }

    protected override void OnDestroyed()
    {
        if (!isBuilt) Unsubscribe();
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        m_fromLevelPart?.OnTreeCutAction.Unsubscribe(woodUpdate);
        m_activationPoint?.OnPointChecked.Unsubscribe(buildBridge);
    }

    /// <summary>The paying block's cut-tree count changed: show it, and show the build spot exactly while it covers the cost.</summary>
    public void WoodUpdate(int count)
    {
        if (isBuilt) return;
        m_bridgeGUI?.UpdateProgress(count, m_treesToBuild);
        m_activationPoint?.Object.SetActive(count >= m_treesToBuild);
    }

    /// <summary>
    /// Marks the passage built and stops following the count, so the spending that follows does not reach this
    /// passage's own counter. False when it was built already (the spot can report the axe more than once).
    /// </summary>
    protected bool BeginBuild()
    {
        if (isBuilt) return false;
        isBuilt = true;
        Unsubscribe();
        return true;
    }

    /// <summary>Spends the cost on the paying block (its other passages see the new count) and hides counter and spot.</summary>
    protected void SpendAndHide()
    {
        m_fromLevelPart?.SpendTrees(m_treesToBuild);
        m_bridgeGUI?.Object.SetActive(false);
        m_activationPoint?.Object.SetActive(false);
    }
}
