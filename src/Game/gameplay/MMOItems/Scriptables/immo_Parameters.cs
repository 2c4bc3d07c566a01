using Engine.Objects;

namespace MMOItems.Scriptables;

/// <summary>The items a hand item may put into the map for everybody in the room.</summary>
public class immo_Parameters : Engine.Assets.DataAsset
{
    public enum ItemsTypes { Normal = 0, Throwable = 1 }

    public enum SendingsData { Position = 0, Rotation = 1, Transform = 2 }

    public string SpawnEvent = "MMOItemSpawn";
    public List<ItemClass> Items = [];

    public class ItemClass
    {
        public string Name = "";

        /// <summary>The template; its name is the resource path every client loads it by.</summary>
        public GameObject? Prefab;

        public ItemsTypes Type;
        public float LifeTime;
        public int DestroyLayers;
        public List<DestroyEvent> DestroyEvents = [];
    }

    public class DestroyEvent
    {
        public string Name = "";
        public List<SendingsData> Types = [];
    }
}
