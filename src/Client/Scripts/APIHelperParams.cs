using Plinthar.Protocol;

namespace Scripts;

/// <summary>One leaderboard page around the player's board of a type: the board's data and the page size.</summary>
public class ListRankRequestParam
{
    public int Count;
    public RankDataParam? RankDataParam;
}

/// <summary>One leaderboard page of a board known by id, around the given scores.</summary>
public class ListRankByIdRequestParam
{
    public string? RankId;
    public int Score;
    public int Score2;
    public int Count;
}

/// <summary>A board type with its grouping arguments and a page size (the star-player list ignores the size).</summary>
public class ListRankRequestByTypeParam
{
    public string? RankType;
    public int Count;
    public Dictionary<string, string>? GroupArgs;
}

/// <summary>The player's entry on a board of a type: scores, optional name, avatar and grouping arguments.</summary>
public class RankDataParam
{
    public string? rank_type;
    public uint score;
    public uint score2;
    public string? name;
    public int avatar;

    /// <summary>Kept for the scripts that read it; no request carries it.</summary>
    public int count = 50;

    public Dictionary<string, string>? group_args = new();

    /// <summary>Adds one grouping argument; a key already present is refused (nothing is replaced).</summary>
    public void AddGroupArgs(string key, string value)
    {
        group_args ??= new Dictionary<string, string>();
        group_args.Add(key, value);
    }

    /// <summary>Copies the entry into a message: scores, avatar, the name when set, the grouping arguments (same key overwrites), the type.</summary>
    public void AssignToRankData(RankData rankData)
    {
        ArgumentNullException.ThrowIfNull(rankData);
        rankData.Score2 = score2;
        rankData.Score = score;
        rankData.Avatar = avatar;
        if (name is not null)
        {
            rankData.Name = name;
        }
        if (group_args is not null)
        {
            foreach (KeyValuePair<string, string> pair in group_args)
            {
                rankData.GroupArgs[pair.Key] = pair.Value;
            }
        }
        rankData.RankType = rank_type ?? throw new ArgumentNullException(nameof(rank_type), "rank_type is nil");
    }
}

/// <summary>New scores for a board known by id.</summary>
public class RankDataParamById
{
    public string? RankId;
    public int Score;
    public int Score2;
}

/// <summary>The player's public name and avatar.</summary>
public class PlayerInfoParam
{
    public string? Name;
    public int Avatar;
}
