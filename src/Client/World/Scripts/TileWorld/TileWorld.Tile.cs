using System.Numerics;
using Engine.Scene;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>
    /// One row of a block file: what a tile shows and where. A pooled record keeps whatever its previous use left in
    /// the fields that a row does not set.
    /// </summary>
    public class Tile
    {
        /// <summary>The building that owns the tile while its block is loaded.</summary>
        public Building? building;

        /// <summary>Unique within its block; a negative id marks a tile that several blocks share.</summary>
        public int id;

        public TileType type;

        /// <summary>Position in the coordinates of the world's tile root.</summary>
        public Vector3 pos;

        public Vector3 scale;

        /// <summary>Sprite or template asset path.</summary>
        public string path = "";

        /// <summary>The scene component that shows the tile while it is loaded.</summary>
        public Component? component;

        public string param = "";

        public float numParam;

        /// <summary>Set while a colour tween touches the tile, so that unloading restores its colour.</summary>
        public bool isTweening;

        /// <summary>A plain copy for a preview of <paramref name="owner"/>: negated id, no component, also from a motion tile.</summary>
        public Tile Clone(Building owner) => new()
        {
            building = owner,
            id = -id,
            type = type,
            pos = pos,
            scale = scale,
            path = path,
            param = param,
            numParam = numParam,
            isTweening = isTweening,
        };
    }
}
