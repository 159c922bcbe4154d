using Engine.Skeletons;
using Framework.Utilities;

namespace World.Scripts.Controllers;

/// <summary>
/// A character tile whose outfit is composed from part skins. A skin text holds slots of 5 characters (at most 8);
/// a slot's value is its non-blank characters, and an all-blank slot is empty. Slot i named n with value v adds the
/// skeleton's skin "n/v" (for the face, "face/v/normal").
/// </summary>
public class RoleController : SpineController
{
    public const int SLOT_BUFFER_SIZE = 5;
    public const int MAX_SLOT_BUFFER_SIZE = 40;
    public const int MAX_SLOT_COUNT = MAX_SLOT_BUFFER_SIZE / SLOT_BUFFER_SIZE;
    public const char Blank = ' ';
    public const string None = "None";

    private static List<string> _slotNames = ["body", "hair", "top", "pants", "shoes", "face"];

    /// <summary>The slot names of every role controller that does not name its own.</summary>
    public static IReadOnlyList<string> SlotNames => _slotNames;

    /// <summary>The composed outfit.</summary>
    public readonly Skin skin = new("NewSkin");

    /// <summary>The skin text applied last; blank from the start, so no slot reads a value that was never written.</summary>
    public char[] lastSkinInfo = Blanks();

    public static void SetSlotNames(List<string>? names)
    {
        _slotNames = names is null ? [] : [.. names];
    }

    public virtual string GetSlotName(int index) => (uint)index < (uint)_slotNames.Count ? _slotNames[index] : "";

    public virtual int GetSlotNameCount() => _slotNames.Count;

    /// <summary>Composes and applies the outfit of a skin text, unless the same text is applied already.</summary>
    public void SetSkin(char[]? skinInfo, bool force = false) => Compose(skinInfo.AsSpan(), force);

    /// <summary>The same from a script's text.</summary>
    public void SetSkin(string? skinInfo, bool force = false) => Compose(skinInfo.AsSpan(), force);

    private void Compose(ReadOnlySpan<char> skinInfo, bool force)
    {
        EnsureBuffer();
        int named = GetSlotNameCount();
        if (named > MAX_SLOT_COUNT)
        {
            LogHelper.W(Name + " names " + named + " slots; a skin text holds " + MAX_SLOT_COUNT);
            named = MAX_SLOT_COUNT;
        }
        int n = Math.Min(named, skinInfo.Length / SLOT_BUFFER_SIZE);
        int length = n * SLOT_BUFFER_SIZE;
        if (!force && skinInfo[..length].SequenceEqual(lastSkinInfo.AsSpan(0, length)))
        {
            return;
        }
        skin.Clear();
        var skeleton = skeletonAnimation is not null && skeletonAnimation.IsAlive ? skeletonAnimation.Skeleton : null;
        for (int i = 0; i < n; i++)
        {
            skinInfo.Slice(i * SLOT_BUFFER_SIZE, SLOT_BUFFER_SIZE).CopyTo(lastSkinInfo.AsSpan(i * SLOT_BUFFER_SIZE));
            string value = GetSlotUnsafeValue(i);
            if (value.Length == 0)
            {
                continue;
            }
            string slot = GetSlotName(i);
            string key = slot == "face" ? value + "/normal" : value;
            string skinName = slot + "/" + key;
            var part = skeleton?.Data.FindSkin(skinName);
            if (part is null)
            {
                LogHelper.W(Name + " can't find skin " + skinName + "!");
                continue;
            }
            skin.AddSkin(part);
        }
        if (skeleton is not null)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }
        dirty = true;
    }

    /// <summary>Writes the last 5 characters of a value into a slot, right-aligned; <see cref="SetSkin(char[], bool)"/> applies it later.</summary>
    public void SetSlotValue(int index, string? value)
    {
        if ((uint)index >= MAX_SLOT_COUNT)
        {
            LogHelper.W(Name + ": slot " + index + " is outside the " + MAX_SLOT_COUNT + " slots of a skin text");
            return;
        }
        EnsureBuffer();
        value ??= "";
        var slot = lastSkinInfo.AsSpan(index * SLOT_BUFFER_SIZE, SLOT_BUFFER_SIZE);
        int take = Math.Min(value.Length, SLOT_BUFFER_SIZE);
        slot[..(SLOT_BUFFER_SIZE - take)].Fill(Blank);
        value.AsSpan(value.Length - take).CopyTo(slot[(SLOT_BUFFER_SIZE - take)..]);
    }

    /// <summary>The non-blank characters of a slot of the last skin text, in order ("" for an empty slot).</summary>
    public string GetSlotUnsafeValue(int index)
    {
        if ((uint)index >= MAX_SLOT_COUNT)
        {
            LogHelper.W(Name + ": slot " + index + " is outside the " + MAX_SLOT_COUNT + " slots of a skin text");
            return "";
        }
        EnsureBuffer();
        Span<char> chars = stackalloc char[SLOT_BUFFER_SIZE];
        int count = 0;
        foreach (char c in lastSkinInfo.AsSpan(index * SLOT_BUFFER_SIZE, SLOT_BUFFER_SIZE))
        {
            if (c != Blank)
            {
                chars[count++] = c;
            }
        }
        return count == 0 ? "" : new string(chars[..count]);
    }

    protected override void Awake()
    {
        EnsureBuffer();
        lastSkinInfo.AsSpan().Fill(Blank);
    }

    private static char[] Blanks()
    {
        var buffer = new char[MAX_SLOT_BUFFER_SIZE];
        buffer.AsSpan().Fill(Blank);
        return buffer;
    }

    /// <summary>A template may store a shorter text; the buffer is always 40 characters, blank-padded.</summary>
    protected void EnsureBuffer()
    {
        if (lastSkinInfo is { Length: MAX_SLOT_BUFFER_SIZE })
        {
            return;
        }
        var buffer = Blanks();
        lastSkinInfo?.AsSpan(0, Math.Min(lastSkinInfo.Length, MAX_SLOT_BUFFER_SIZE)).CopyTo(buffer);
        lastSkinInfo = buffer;
    }
}
