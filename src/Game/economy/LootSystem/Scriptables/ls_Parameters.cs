namespace LootSystem.Scriptables;

/// <summary>The loot kinds pickups name ("LootSystem/ParametersAsset").</summary>
public class ls_Parameters : Engine.Assets.DataAsset
{
    public List<LootClass> LootItems = [];

    /// <summary>One loot kind: who collects it, how often, and what it grants.</summary>
    public class LootClass
    {
        public string id = "";

        /// <summary>The layers (bits) whose objects collect the pickup; tested on the touching object's root.</summary>
        public int ReactionLayers;

        public ls_Main.ObjectCollectType CollectType;

        /// <summary>Catalogue id of the item or currency granted (a currency's id is its cost-type name).</summary>
        public string itemId = "";

        public int amount;

        /// <summary>Seconds before a <see cref="ls_Main.ObjectCollectType.Timer"/> pickup is back.</summary>
        public int Timer;

        /// <summary>Event-bus keys raised with the pickup's position and rotation when it is collected.</summary>
        public List<string> ActivateEvents = [];
    }
}
