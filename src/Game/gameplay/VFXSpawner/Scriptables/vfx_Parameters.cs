namespace VFXSpawner.Scriptables;

/// <summary>Effect templates and the bus keys that spawn them; an effect's index here is its effect index.</summary>
public class vfx_Parameters : Engine.Assets.DataAsset
{
    public enum RotationTypes { Normal = 0, Random = 1, Zero = 2, Prefab = 3 }

    public List<ItemClass> Items = [];

    public class ItemClass
    {
        public string Prefab = "";
        public RotationTypes Rotation;
        public List<string> EventReaction = [];
    }
}
