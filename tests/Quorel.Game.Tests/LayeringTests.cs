/*
 * Loads each lower-layer assembly by name and fails if its compiled references include a Quorel or
 * MonoGame assembly outside the list allowed for it.
 */
using System.Reflection;

namespace Quorel.Game.Tests;

// Dependencies point one way; a reference that creeps in the wrong direction fails here first.
public class LayeringTests
{
    [Theory]
    [InlineData("Quorel.Engine", new[] { "Quorel.Core" })]
    [InlineData("Quorel.Core", new string[0])]
    [InlineData("Quorel.Rules", new[] { "Quorel.Core" })]
    [InlineData("Quorel.Net", new[] { "Quorel.Core" })]
    public void LowerLayersReferenceOnlyWhatTheyMay(string assembly, string[] allowed)
    {
        var ours = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Quorel.", StringComparison.Ordinal) || n.StartsWith("MonoGame", StringComparison.Ordinal))
            .OrderBy(n => n)
            .ToArray();
        // Only extra references fail; an allowed one that goes unused does not.
        Assert.Empty(ours.Except(allowed));
    }
}
