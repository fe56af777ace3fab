using Ricochet.Engine.Core;

namespace App.Game.Const;

/// <summary>Tag and physics-layer names that scene objects carry and the hit and path rules test.</summary>
public static class InspectorData
{
    public static class Tag
    {
        public static readonly string Player = "Player";
        public static readonly string EnemyBody = "EnemyBody";
        public static readonly string BulletBody = "BulletBody";
        public static readonly string Wall = "Wall";
        public static readonly string StageObject = "StageObject";
        public static readonly string Boundable = "Boundable";
    }

    public static class Layer
    {
        /// <summary>Physics layers of the project. The values only identify a layer; its index comes from the layer table by name.</summary>
        public enum kLayer
        {
            Default = 0,
            Touchable = 1,
            Hittable = 2,
            Player = 3,
            Enemy = 4,
            Obstacle = 5,
            SkinGet = 6,
            Skin = 7,
            Boundable = 8,
        }

        /// <summary>The mask <c>1 &lt;&lt; (index &amp; 31)</c> of the named layer; an unknown name (index −1) gives <c>1 &lt;&lt; 31</c>.</summary>
        public static int GetBitLayer(kLayer layer) => 1 << (IndexOf(Enum.GetName(layer) ?? "") & 31);

        public static int BitHittable => GetBitLayer(kLayer.Hittable);
        public static int BitPlayer => GetBitLayer(kLayer.Player);
        public static int BitEnemy => GetBitLayer(kLayer.Enemy);
        public static int BitObstacle => GetBitLayer(kLayer.Obstacle);
        public static int BitBoundable => GetBitLayer(kLayer.Boundable);

        /// <summary>Layer index (not a mask) of "Skin".</summary>
        public static int Skin => IndexOf("Skin");

        /// <summary>Layer index of "SkinGet".</summary>
        public static int SkinGet => IndexOf("SkinGet");

        /// <summary>Layer index of "Boundable".</summary>
        public static int Boundable => IndexOf("Boundable");

        private static int IndexOf(string name) => EngineContext.Current.Layers.NameToLayer(name);
    }
}
