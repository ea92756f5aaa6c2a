/*
 * Checks by reflection that SameAs notices a change in each public instance field of Settings and
 * of Settings.Control, so a newly added field is covered without editing the test. For each field
 * a fresh copy is altered through Changed and compared with the untouched original. Properties are
 * not visited, only fields.
 */
using System.Reflection;

namespace Quorel.Game.Tests.Meta;

/// <summary>The save check's comparison of the live record with the saved one sees a change of any member.</summary>
public sealed class SettingsCompareTests
{
    [Fact]
    public void AChangeOfAnyMemberOrControlMemberIsSeenAndACopyIsTheSame()
    {
        var original = new Settings();
        original.Controls["Jump"] = new Settings.Control { X = 10f };
        Assert.True(original.SameAs(original.Copy()));

        foreach (var field in typeof(Settings).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var changed = original.Copy();
            if (field.FieldType == typeof(Dictionary<string, Settings.Control>)) changed.Controls["Fire"] = new Settings.Control();
            else field.SetValue(changed, Changed(field.GetValue(changed)));
            Assert.False(original.SameAs(changed), field.Name);
            Assert.False(changed.SameAs(original), field.Name);
        }
        foreach (var field in typeof(Settings.Control).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var changed = original.Copy();
            var control = changed.Controls["Jump"];
            // Reflection returns an unset nullable as a plain null, so the declared type goes
            // along to pick a value: X goes from 10 to 11, an unset Scale becomes 1.
            field.SetValue(control, Changed(field.GetValue(control), field.FieldType));
            Assert.False(original.SameAs(changed), "Control." + field.Name);
        }

        // The copy is its own: changing it leaves the original as it was.
        var copy = original.Copy();
        copy.Controls["Jump"].X = 99f;
        Assert.Equal(10f, original.Controls["Jump"].X);
    }

    /// <summary>
    /// A field of another type throws here, so it fails the test instead of passing unchecked.
    /// </summary>
    private static object Changed(object? value, Type? type = null) => value switch
    {
        bool b => !b,
        float f => f + 1f,
        int i => i + 1,
        null when type == typeof(bool?) => true,
        null when type == typeof(float?) => 1f,
        null when type == typeof(int?) => 1,
        _ => throw new InvalidOperationException("A member of a kind this test does not know: " + value?.GetType()),
    };
}
