using System.Numerics;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Core;

/// <summary>Tests that touch process-wide state (the pool manager's slot, the localization table, game data).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

/// <summary>Stands in for the toolkit's label: shows the raw text through the preprocessor on every rebuild.</summary>
public sealed class TestLabel : Behaviour, ILocalizedTextTarget
{
    public string Text { get; set; } = string.Empty;

    public ITextPreprocessor? TextPreprocessor { get; set; }

    public int DirtyCount { get; private set; }

    /// <summary>What the label would draw now.</summary>
    public string Shown => TextPreprocessor?.PreprocessText(Text) ?? Text;

    public void SetAllDirty() => DirtyCount++;
}

/// <summary>Records where its object was whenever it is enabled.</summary>
/// <summary>Counts its creation callbacks.</summary>
public sealed class CreationProbe : Behaviour
{
    public int Created;

    protected override void OnCreated() => Created++;
}

public sealed class EnablePositionProbe : Behaviour
{
    [NotCloned]
    public List<Vector3> Seen = new();

    protected override void OnEnabled() => Seen.Add(Transform.Position);
}
