-- Graphics quality, stepped down and up from a row the settings window carries, kept in the stored
-- settings and put back at the next start.

local DemoSettings = {}

DemoSettings.QualityKey = "Tarnveil_GraphicsQuality"
DemoSettings.QualityNames = { "Rất thấp", "Thấp", "Trung bình", "Cao", "Rất cao", "Tối đa" }
DemoSettings.label = nil

-- Puts back the stored quality level (at start).
function DemoSettings.Apply()
    if StoredSettings.HasKey(DemoSettings.QualityKey) then
        GraphicsQuality.Level = StoredSettings.GetInt(DemoSettings.QualityKey, GraphicsQuality.Level)
    end
end

function DemoSettings.QualityText()
    return DemoSettings.QualityNames[GraphicsQuality.Level + 1] or GraphicsQuality.CurrentName
end

function DemoSettings.StepQuality(step)
    GraphicsQuality.Level = GraphicsQuality.Level + step
    StoredSettings.SetInt(DemoSettings.QualityKey, GraphicsQuality.Level)
    Log.Info(string.format("[settings] graphics quality %d (%s)", GraphicsQuality.Level, GraphicsQuality.CurrentName))
    if DemoSettings.label ~= nil and not DemoSettings.label.IsDisposed then
        DemoSettings.label.Text = DemoSettings.QualityText()
    end
end

-- Adds "Đồ họa  [−] Cao [+]" to the settings window's pane at height `y`.
function DemoSettings.AddQualityRow(pane, y)
    if UiPackage.GetByName("Hud") == nil and UiPackage.AddPackage("UI/Hud") == nil then
        return nil
    end
    local row = UiPackage.CreateObject("Hud", "QualityRow"):AsComponent()
    row:SetXY(60, y)
    pane:AddChild(row)
    DemoSettings.label = row:GetChild("quality"):AsTextField()
    DemoSettings.label.Text = DemoSettings.QualityText()
    row:GetChild("down").OnClick:Add(function() DemoSettings.StepQuality(-1) end)
    row:GetChild("up").OnClick:Add(function() DemoSettings.StepQuality(1) end)
    return row
end

return DemoSettings
