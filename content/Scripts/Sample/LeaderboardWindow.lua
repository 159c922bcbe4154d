-- The leaderboard: the player's score goes to the local backend, then the board comes back, one "rank. name score"
-- a line, with the player's own rank under it.
local Texts = require("Sample.Texts")

local LeaderboardWindow = {}

local BOARD = "sample"
local ROWS = 10

local window
-- a new opening makes the answers of an earlier one stale
local opening = 0

local function label(name)
  return Texts.Label(window, "Panel/" .. name)
end

local function fail()
  label("Rows").text = Texts.Get("sample_leaderboard_failed")
  label("Mine").text = ""
end

local function show(r)
  local lines = {}
  for i = 0, r.RankList.Count - 1 do
    local row = r.RankList[i]
    lines[#lines + 1] = string.format("%d. %s %d", row.Rank, row.Name, row.Score)
  end
  label("Rows").text = table.concat(lines, "\n")
  label("Mine").text = r.Mine ~= nil and Texts.Get("sample_leaderboard_mine", r.Mine.Rank) or ""
end

function LeaderboardWindow.Close()
  opening = opening + 1
  if window ~= nil then
    UIManager.Instance:UIRemove(window)
  end
  window = nil
end

function LeaderboardWindow.Open(name, score)
  LeaderboardWindow.Close()
  local mine = opening
  window = TemplateInstantiator.Instantiate("Sample/UILeaderboard", nil)
  UIManager.Instance:UIAdd(window, 200)
  window.Transform:Find("Panel"):Find("Close").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(LeaderboardWindow.Close)
  label("Rows").text = ""
  label("Mine").text = ""
  local board = RankDataParam()
  board.rank_type, board.score, board.name = BOARD, score, name
  APIHelper.RankUpdateRankScore(board, function(posted)
    if mine ~= opening then
      return
    end
    if posted == nil then
      fail()
      return
    end
    local page = ListRankRequestParam()
    page.RankDataParam, page.Count = board, ROWS
    APIHelper.RankListRank(page, function(code, r)
      if mine ~= opening then
        return
      end
      if code == ErrorCode.Success and r ~= nil then
        show(r)
      else
        fail()
      end
    end)
  end)
end

return LeaderboardWindow
