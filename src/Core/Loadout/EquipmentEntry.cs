namespace Quorel.Core;

/// <summary>One equipped item, as handed to an entity's stats.</summary>
public sealed class EquipmentEntry
{
    public EquipmentItemRow Data;

    public EquipmentEntry(EquipmentItemRow data) => Data = data;
}
