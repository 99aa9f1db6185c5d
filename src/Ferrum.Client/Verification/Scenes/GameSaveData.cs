namespace GameSaveData;

/// <summary>Who an item suits.</summary>
[Flags]
public enum EntityType
{
    NONE = 0,
    ROCK = 1,
    PAPER = 2,
    SCISSORS = 4,
    NEUTRAL = 8,
    ALL = 15,
}

/// <summary>The slot an item goes in.</summary>
public enum ItemType
{
    Hat = 0,
    Cape = 1,
    Weapon = 2,
    Shoe = 3,
    Arm_Armour = 4,
    Leg_Armour = 5,
    Shirt = 6,
    Tower = 7,
    Base = 8,
}

/// <summary>A sample save record: one character's seven item slots, empty until filled.</summary>
public sealed class CharacterCustomizationData
{
    public Item? hat;
    public Item? cape;
    public Item? shoes;
    public Item? weapon;
    public Item? armArmour;
    public Item? legArmour;
    public Item? shirt;
}

/// <summary>A sample save record: one item.</summary>
public sealed class Item
{
    public string name = "Item";
    public int price = 10;
    public EntityType applicableEntities = EntityType.ALL;
    public ItemType itemType = ItemType.Hat;

    /// <summary>An item with the defaults.</summary>
    public Item()
    {
    }

    /// <summary>An item with all four values.</summary>
    public Item(string name, int price, EntityType applicableEntities, ItemType itemType)
    {
        this.name = name;
        this.price = price;
        this.applicableEntities = applicableEntities;
        this.itemType = itemType;
    }
}

/// <summary>A sample save record: one trophy.</summary>
public sealed class Trophy
{
    public string trophyName = "Trophy1";
    public string trophyDescription = "Description";

    /// <summary>A trophy with the defaults.</summary>
    public Trophy()
    {
    }

    /// <summary>A trophy with its name and description.</summary>
    public Trophy(string trophyName, string trophyDescription)
    {
        this.trophyName = trophyName;
        this.trophyDescription = trophyDescription;
    }
}
