-- Values of every kind a script hands back to compiled code.
function tt()
    return 123, "wawa", true, { x = 1, y = 2 }, { wa = "wawa" }, nil, { 1, 2, 3, 4 }, "wawa"
end
