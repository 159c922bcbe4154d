namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>A tile that animates, walks or sounds: Spine, Role, the four moving kinds and Audio.</summary>
    public class MotionTile : Tile
    {
        /// <summary>Length of the character skin text: 8 slots of 5 characters.</summary>
        public const int SkinLength = 40;

        /// <summary>The walk settings; moving kinds only.</summary>
        public MoverData? moverData;

        /// <summary>Animation name; for Audio the audio clip's path.</summary>
        public string animation = "";

        /// <summary>The skin text, reused with the record; blank where a row gives no characters.</summary>
        public readonly char[] skin = NewSkin();

        /// <summary>Copies skin characters (one per byte, at most 40) and blanks the rest, so no earlier outfit shows through.</summary>
        public void SetSkin(ReadOnlySpan<byte> characters)
        {
            int n = Math.Min(characters.Length, SkinLength);
            for (int i = 0; i < n; i++)
            {
                skin[i] = (char)characters[i];
            }
            skin.AsSpan(n).Fill(' ');
        }

        /// <summary>The same for a text from a script.</summary>
        public void SetSkin(string? characters)
        {
            int n = Math.Min(characters?.Length ?? 0, SkinLength);
            for (int i = 0; i < n; i++)
            {
                skin[i] = characters![i];
            }
            skin.AsSpan(n).Fill(' ');
        }

        private static char[] NewSkin()
        {
            var s = new char[SkinLength];
            s.AsSpan().Fill(' ');
            return s;
        }
    }
}
