using Proto;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>A room scene's layout grid: one digit per cell, row-major, exported as the level record's room.</summary>
public sealed class DungeonRoom : Behaviour
{
    public int Width = 5;
    public int Depth = 5;
    public int MaxValue = 4;
    public string Data = string.Empty;

    public int GetIndex(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Depth ? x + y * Width : -1;

    /// <summary>The cell's one-character text; none outside the grid (or past the end of the text).</summary>
    public string? GetCell(int x, int y)
    {
        int index = GetIndex(x, y);
        return index < 0 || index >= Data.Length ? null : Data.Substring(index, 1);
    }

    public void ToggleCell(int x, int y)
    {
        int index = GetIndex(x, y);
        if (index < 0 || index >= Data.Length) return;
        int digit = char.IsAsciiDigit(Data[index]) ? Data[index] - '0' : 0;
        digit++;
        if (digit >= MaxValue) digit = 0;
        Data = string.Concat(Data.AsSpan(0, index), digit.ToString(System.Globalization.CultureInfo.InvariantCulture), Data.AsSpan(index + 1));
    }

    public DungeonRoomData ToProto()
    {
        var room = new DungeonRoomData { Position = Transform.Position.ToProto(), Width = Width, Depth = Depth };
        foreach (var c in Data) room.Data.Add((short)(c - '0'));
        return room;
    }
}
