using CityShift.Engine.Data;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;

namespace CityShift.Game.Economy;

/// <summary>The records of the shop's catalogues. It has no members of its own.</summary>
public static class ShopDatabase
{
    /// <summary>A body paint, dashboard skin or steering-wheel skin sold in the shop.</summary>
    public sealed class CustomizationItem
    {
        /// <summary>Display and purchase name; its purchase key drops the spaces.</summary>
        public string Name = string.Empty;

        /// <summary>Currency of the price.</summary>
        public CurrencyType Currency;

        /// <summary>Price; 0 is free and always owned.</summary>
        public int Price;

        /// <summary>Picture on the shop tile.</summary>
        public Sprite? icon;

        /// <summary>Stable identity of the item in saved selections.</summary>
        public string UniqueID = string.Empty;

        /// <summary>Tab and handler of the item.</summary>
        public CustomizationsTypes ItemType;

        /// <summary>The paint of a <see cref="CustomizationsTypes.BodyPaint"/> item.</summary>
        public BodyPaint BodyPaint = new();

        /// <summary>The picture of a <see cref="CustomizationsTypes.Dashboard"/> item.</summary>
        public Sprite? Dashboard;

        /// <summary>The picture of a <see cref="CustomizationsTypes.Steering"/> item.</summary>
        public Sprite? Steering;

        /// <summary>Carried by the record; nothing reads it.</summary>
        public ObjectTemplate? WheelsPrefab;

        /// <summary>Carried by the record; nothing reads it.</summary>
        public ShifterTheme ShifterTheme = new();

        /// <summary>What a customization item changes; the number is also the shop tab.</summary>
        public enum CustomizationsTypes
        {
            /// <summary>The vehicle's body and wheel paint.</summary>
            BodyPaint = 0,

            /// <summary>The driving screen's dashboard.</summary>
            Dashboard = 1,

            /// <summary>The driving screen's steering wheel.</summary>
            Steering = 2,
        }
    }

    /// <summary>A trinket, pet or sticker: bought and selected, but nothing changes the vehicle for it.</summary>
    public sealed class OtherItem
    {
        /// <summary>Display and purchase name.</summary>
        public string Name = string.Empty;

        /// <summary>Currency of the price.</summary>
        public CurrencyType Currency;

        /// <summary>Price; 0 is free and always owned.</summary>
        public int Price;

        /// <summary>Picture on the shop tile.</summary>
        public Sprite? icon;

        /// <summary>Stable identity of the item.</summary>
        public string UniqueID = string.Empty;

        /// <summary>Tab of the item.</summary>
        public OtherItemsTypes ItemType;

        /// <summary>The kinds of other items; the number is also the shop tab.</summary>
        public enum OtherItemsTypes
        {
            /// <summary>A trinket.</summary>
            Trinket = 0,

            /// <summary>A pet.</summary>
            Pet = 1,

            /// <summary>A sticker.</summary>
            Sticker = 2,
        }
    }

    /// <summary>The materials a body paint puts on a vehicle (the colour, texture and kind are carried only).</summary>
    public sealed class BodyPaint
    {
        /// <summary>Carried by the record; painting always swaps materials.</summary>
        public BodyPaintTypes WhatToChange;

        /// <summary>Carried by the record.</summary>
        public Color BodyColor = Color.White;

        /// <summary>Carried by the record.</summary>
        public string BodyTexture = string.Empty;

        /// <summary>Material put into the body slots.</summary>
        public Material? BodyMaterial;

        /// <summary>Material put into the wheel slots.</summary>
        public Material? WheelsMaterial;

        /// <summary>How a paint was meant to change the vehicle; carried only.</summary>
        public enum BodyPaintTypes
        {
            /// <summary>Colour only.</summary>
            ColorOnly = 0,

            /// <summary>Texture only.</summary>
            TextureOnly = 1,

            /// <summary>Material only.</summary>
            MaterialOnly = 2,
        }
    }

    /// <summary>The pictures of a gear-shifter skin; carried by the record.</summary>
    public sealed class ShifterTheme
    {
        /// <summary>Forward position.</summary>
        public Sprite? Forward;

        /// <summary>Backward position.</summary>
        public Sprite? Backward;

        /// <summary>The handle.</summary>
        public Sprite? Handle;
    }
}
