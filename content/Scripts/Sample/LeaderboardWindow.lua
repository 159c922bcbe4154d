-- The leaderboard: the player's score goes to the local backend, then the board comes back as a scrolling list of
-- rows (rank, name, score; the player's own row marked), with the player's own rank under it. The list keeps cells
-- only for the rows in view and fills each as it comes into view.
local Texts = require("Sample.Texts")

local LeaderboardWindow = {}

local BOARD = "sample"
-- the backend's largest page
local ROWS = 100

local window
local list
-- the rows of the board shown now: { rankText, name, scoreText, mine }
local rows = {}
-- a new opening makes the answers of an earlier one stale
local opening = 0

local function label(name)
  return Texts.Label(window, "Panel/" .. name)
end

-- each cell's parts, found once: cells are reused as rows come and go
local parts = setmetatable({}, { __mode = "k" })

local function partsOf(cell)
  local p = parts[cell]
  if p == nil then
    local function text(name)
      return cell:Find(name).SceneObject:GetComponent(typeof(UIText))
    end
    p = { rank = text("Rank"), name = text("Name"), score = text("Score"), mine = cell:Find("Mine").SceneObject }
    parts[cell] = p
  end
  return p
end

local function fill(i, cell)
  local row = rows[i + 1]
  if row == nil then
    return
  end
  local p = partsOf(cell)
  p.rank.text = row.rankText
  p.name.text = row.name
  p.score.text = row.scoreText
  p.mine:SetActive(row.mine)
end

local function fail()
  rows = {}
  list:SetData(0)
  label("Message").text = Texts.Get("sample_leaderboard_failed")
  label("Mine").text = ""
end

local function show(r)
  local mineRank = r.Mine ~= nil and r.Mine.Rank or nil
  rows = {}
  for i = 0, r.RankList.Count - 1 do
    local entry = r.RankList[i]
    -- an entry posted without a name shows the player's number
    local name = entry.Name
    if name == nil or name == "" then
      name = "#" .. tostring(entry.PlayerId)
    end
    rows[#rows + 1] = { rankText = tostring(entry.Rank), name = name, scoreText = tostring(entry.Score), mine = entry.Rank == mineRank }
  end
  label("Message").text = ""
  list:SetData(#rows)
  label("Mine").text = mineRank ~= nil and Texts.Get("sample_leaderboard_mine", mineRank) or ""
end

function LeaderboardWindow.Close()
  opening = opening + 1
  if window ~= nil then
    UIManager.Instance:UIRemove(window)
  end
  window = nil
  list = nil
  rows = {}
end

function LeaderboardWindow.Open(name, score)
  LeaderboardWindow.Close()
  local mine = opening
  window = TemplateInstantiator.Instantiate("Sample/UILeaderboard", nil)
  UIManager.Instance:UIAdd(window, 200)
  local panel = window.Transform:Find("Panel")
  panel:Find("Close").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(LeaderboardWindow.Close)
  list = panel:Find("List"):Find("Content").SceneObject:GetComponent(typeof(UITableView2))
  list.onAppear = function(i, cell, item) fill(i, cell) end
  label("Message").text = ""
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
