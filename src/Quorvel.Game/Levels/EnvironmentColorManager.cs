using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Data;

namespace Quorvel.Game.Levels;

/// <summary>
/// Gives a level a random colour scheme by swapping the textures of the two shared materials (nature and coop), which
/// recolours the whole level at once, and puts the authored textures back when the scene ends so that no scheme
/// outlives its level.
/// </summary>
public sealed class EnvironmentColorManager : Behaviour
{
    /// <summary>The schemes; the game's loaded ones when left unset.</summary>
    public EnvironmentColorDatabase? m_colorDatabase;

    /// <summary>Shared material of ground and nature; the game's when left unset.</summary>
    public Material? m_natureMaterial;

    /// <summary>Shared material of the finish coop; the game's when left unset.</summary>
    public Material? m_finishHouseMaterial;

    /// <summary>The nature material's main texture at creation.</summary>
    public Texture? baseTexture;

    /// <summary>The coop material's main texture at creation.</summary>
    public Texture? baseHouseTexture;

    /// <summary>The tint of the chosen scheme; fully transparent black until <see cref="SetColors"/>.</summary>
    public Color EffectColor { get; private set; } = Color.Clear;

    /// <summary>The scheme applied in this scene, or null.</summary>
    public ColorSet? Current { get; private set; }

    protected override void OnCreate()
    {
        if (m_colorDatabase is null || m_natureMaterial is null || m_finishHouseMaterial is null)
        {
            var data = GameData.Default;
            m_colorDatabase ??= data.Colors;
            m_natureMaterial ??= data.Materials.NatureMaterial;
            m_finishHouseMaterial ??= data.Materials.HouseMaterial;
        }
        baseTexture = m_natureMaterial.MainTexture;
        baseHouseTexture = m_finishHouseMaterial.MainTexture;
    }

    /// <summary>Picks a scheme uniformly at random and applies it. With no scheme to pick it changes nothing.</summary>
    public void SetColors()
    {
        var sets = m_colorDatabase?.ColorData ?? Array.Empty<ColorSet>();
        if (sets.Length == 0) { Log.Warning("EnvironmentColorManager: no colour scheme to pick"); return; }
        var set = sets[Random.Range(0, sets.Length)];
        Current = set;
        EffectColor = set.cutEffectColor;
        if (m_natureMaterial is not null) m_natureMaterial.MainTexture = set.texture;
        if (m_finishHouseMaterial is not null) m_finishHouseMaterial.MainTexture = set.textureHouse;
    }

    /// <summary>
    /// The rule for a level: from the repeat level on, a random scheme; below it the authored colours stay.
    /// Returns whether a scheme was applied.
    /// </summary>
    public bool ApplyForLevel(int levelNumber, int levelToRepeat)
    {
        if (levelNumber < levelToRepeat) return false;
        SetColors();
        return true;
    }

    protected override void OnDestroyed()
    {
        if (m_natureMaterial is not null) m_natureMaterial.MainTexture = baseTexture;
        if (m_finishHouseMaterial is not null) m_finishHouseMaterial.MainTexture = baseHouseTexture;
    }
}
