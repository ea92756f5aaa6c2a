/*
 * Measures the built character select page in world space to catch rows that spill out or slide
 * under the buttons. The constructor sets up the character system and registers the scene; the
 * test then builds the screen, delivers a character list through Network and lets frames run so
 * that rows exist and are laid out. Only then are bounds taken and compared by the static helpers.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;
using CharacterList = Proto.CharacterList;
using CharacterListEntry = Proto.CharacterListEntry;

namespace Quorel.Game.Tests.Shell2;

/// <summary>What the select page looks like with a full account: every row and its delete button on the panel.</summary>
public sealed class CharacterLayoutTests : FrontEndFixture
{
    public CharacterLayoutTests()
    {
        new GameObject("Characters").AddComponent<CharacterSystem>();
        CharacterSelectScene.Register(Host.World);
    }

    private static Rect Bounds(Component c)
    {
        // Taking the minimum and maximum of the corners makes the result independent of their
        // order.
        var corners = ((RectTransform)c.Transform).GetWorldCorners();
        var min = new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y));
        var max = new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// One row is the sparse case; three fill all the slots and reach furthest down towards the
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void RowsAndTheirDeleteButtonsStayOnThePanelAboveTheButtons(int count)
    {
        var screen = CharacterSelectScene.Build();
        Host.RunFrame();
        var list = new CharacterList { Slots = 3 };
        for (int i = 0; i < count; i++)
        {
            list.Characters.Add(new CharacterListEntry { CharacterSlot = i, Name = "Hero " + i, ClassID = 1, Level = 4, CharacterID = 10 + i });
        }
        Network.Deliver(list);
        Host.RunFrames(2);

        var panel = Bounds(screen.m_selectTweens[0].GetComponent<RectTransform>()!);
        var newCharacter = Bounds(screen.m_newCharacterButton!);
        var logOut = Bounds(screen.m_selectBackButton!);
        Assert.Equal(count, screen.m_characterInfos.Count);
        foreach (var row in screen.m_characterInfos)
        {
            var rowBounds = Bounds(row);
            var delete = Bounds(row.m_deleteButton!);
            Assert.True(Inside(rowBounds, panel), $"row {row.GetName()} {rowBounds} outside the panel {panel}");
            Assert.True(Inside(delete, rowBounds), $"delete of {row.GetName()} {delete} outside its row {rowBounds}");
            Assert.False(Overlap(rowBounds, newCharacter), $"row {row.GetName()} {rowBounds} under the new-character button {newCharacter}");
            Assert.False(Overlap(rowBounds, logOut), $"row {row.GetName()} {rowBounds} under the log-out button {logOut}");
        }
    }
}
