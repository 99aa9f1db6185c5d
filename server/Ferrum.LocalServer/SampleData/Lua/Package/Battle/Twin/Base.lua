-- Shared ground of the scripted battle rules: classes, single-precision and 32-bit integer
-- arithmetic, and the engine's list, map and sort with their exact orders.
local T = {}

local pack, unpack = string.pack, string.unpack
local floor, ceil, fmod, tointeger, mtype = math.floor, math.ceil, math.fmod, math.tointeger, math.type
local setmetatable, getmetatable, rawget, error, type = setmetatable, getmetatable, rawget, error, type

-- Classes ------------------------------------------------------------------------------------

local classes = {}

local function newClass(name)
    local c = { __name = name }
    c.__index = c
    c.new = function(...)
        local o = setmetatable({}, c)
        local ctor = c.ctor
        if ctor ~= nil then
            ctor(o, ...)
        end
        return o
    end
    classes[name] = c
    return c
end

-- The class table for the name, shared by every file that names it.
function T.class(name, baseName)
    local c = classes[name] or newClass(name)
    if baseName ~= nil and rawget(c, "base") == nil then
        local b = classes[baseName] or newClass(baseName)
        c.base = b
        setmetatable(c, { __index = b })
    end
    return c
end

-- The exact class table of an instance (C# GetType()).
function T.classOf(obj)
    if type(obj) ~= "table" then
        return nil
    end
    return getmetatable(obj)
end

-- True when the object is an instance of the class or of a class derived from it.
function T.isA(obj, name)
    if type(obj) ~= "table" then
        return false
    end
    local c = getmetatable(obj)
    local want = classes[name]
    while c ~= nil do
        if c == want then
            return true
        end
        c = rawget(c, "base")
    end
    return false
end

-- Numbers ------------------------------------------------------------------------------------

-- The nearest single-precision value (ties to even); every float result of the engine goes through it.
-- In the normal range, splitting by 2^29 + 1 leaves the 24 leading bits correctly rounded (checked against
-- the packed conversion on millions of sums, products, quotients and exact ties); the rest of the range,
-- zeros and non-finite values take the packed conversion.
local MIN_NORMAL, MAX_FLOAT = 1.1754943508222875e-38, 3.4028234663852886e38
local function f32(x)
    local a = x < 0 and -x or x
    if a >= MIN_NORMAL and a < MAX_FLOAT then
        local c = x * 536870913.0
        return c - (c - x)
    end
    return (unpack("<f", pack("<f", x)))
end
T.f32 = f32

-- The integer wrapped to 32 bits as two's complement.
function T.i32(x)
    return ((x + 0x80000000) & 0xFFFFFFFF) - 0x80000000
end

-- Integer division truncated toward zero.
function T.idiv(a, b)
    if b == 0 then
        error("integer division by zero", 2)
    end
    local q = a // b
    if q < 0 and q * b ~= a then
        q = q + 1
    end
    return q
end

-- Integer remainder with the sign of the dividend.
function T.imod(a, b)
    if b == 0 then
        error("integer division by zero", 2)
    end
    return fmod(a, b)
end

local INT_MAX, INT_MIN = 2147483647, -2147483648

-- Float to int: truncation, saturating at the 32-bit range, NaN to 0.
function T.ftoi(f)
    if f ~= f then
        return 0
    end
    if f >= 2147483648.0 then
        return INT_MAX
    end
    if f <= -2147483649.0 then
        return INT_MIN
    end
    if mtype(f) == "integer" then
        return f
    end
    if f >= 0 then
        return tointeger(floor(f))
    end
    return tointeger(ceil(f))
end

-- Float to long with the same truncation.
function T.ftol(f)
    if f ~= f then
        return 0
    end
    if f >= 9.2233720368547758e18 then
        return math.maxinteger
    end
    if f < -9.2233720368547758e18 then
        return math.mininteger
    end
    if mtype(f) == "integer" then
        return f
    end
    if f >= 0 then
        return tointeger(floor(f))
    end
    return tointeger(ceil(f))
end

-- Int to float.
function T.itof(i)
    return f32(i + 0.0)
end

-- Floor, ceiling and round of a float, answering floats (round halves to even); zero keeps its sign.
local function towardInteger(x, to)
    if x == 0 or x ~= x or x == math.huge or x == -math.huge then
        return x
    end
    local r = to(x) + 0.0
    if r == 0 and x < 0 then
        return -0.0
    end
    return r
end

function T.floorf(x)
    return towardInteger(x, floor)
end

function T.ceilf(x)
    return towardInteger(x, ceil)
end

function T.roundf(x)
    if x == 0 or x ~= x or x == math.huge or x == -math.huge then
        return x
    end
    local r = floor(x + 0.5)
    if r - x == 0.5 and r % 2 ~= 0 then
        r = r - 1
    end
    r = r + 0.0
    if r == 0 and x < 0 then
        return -0.0
    end
    return r
end

-- Math.Max / Math.Min on floats: NaN wins, and of two zeros max takes +0, min takes -0.
function T.fmax(a, b)
    if a ~= a then
        return a
    end
    if b ~= b then
        return b
    end
    if a == b and a == 0 then
        return (1 / a > 0) and a or b
    end
    return a > b and a or b
end

function T.fmin(a, b)
    if a ~= a then
        return a
    end
    if b ~= b then
        return b
    end
    if a == b and a == 0 then
        return (1 / a < 0) and a or b
    end
    return a < b and a or b
end

-- Three-way comparisons as the runtime's CompareTo: NaN sorts below every number.
function T.cmp(a, b)
    if a < b then
        return -1
    end
    if a > b then
        return 1
    end
    if a == b then
        return 0
    end
    if a ~= a then
        return (b ~= b) and 0 or -1
    end
    return 1
end

-- Ordinal string comparison.
function T.cmpOrdinal(a, b)
    if a == b then
        return 0
    end
    return a < b and -1 or 1
end

-- The runtime's invariant text of a float: the shortest digits that read back to it, plain for
-- decimal exponents -5 < e < 9, else d.dddE+XX.
function T.fstr(v)
    if v ~= v then
        return "NaN"
    elseif v == math.huge then
        return "Infinity"
    elseif v == -math.huge then
        return "-Infinity"
    elseif v == 0 then
        return (1 / v < 0) and "-0" or "0"
    end
    local s
    for p = 1, 9 do
        s = string.format("%." .. (p - 1) .. "e", v)
        if f32(tonumber(s)) == v then
            break
        end
    end
    local sign, d1, rest, e = s:match("^(-?)(%d)%.?(%d*)e([-+]%d+)$")
    e = tonumber(e)
    local digits = (d1 .. rest):gsub("0+$", "")
    if digits == "" then
        digits = "0"
    end
    if e >= -4 and e <= 8 then
        if e >= 0 then
            if #digits <= e + 1 then
                return sign .. digits .. string.rep("0", e + 1 - #digits)
            end
            return sign .. digits:sub(1, e + 1) .. "." .. digits:sub(e + 2)
        end
        return sign .. "0." .. string.rep("0", -e - 1) .. digits
    end
    local mant = digits:sub(1, 1)
    if #digits > 1 then
        mant = mant .. "." .. digits:sub(2)
    end
    return sign .. mant .. "E" .. (e < 0 and "-" or "+") .. string.format("%02d", math.abs(e))
end

-- Logging -----------------------------------------------------------------------------------

local sink = nil

-- Where the log lines go: fn(level, text); nil drops them.
function T.setLogSink(fn)
    sink = fn
end

function T.isLogging()
    return sink ~= nil
end

function T.logError(text)
    if sink ~= nil then
        sink("error", text)
    end
end

function T.logWarning(text)
    if sink ~= nil then
        sink("warning", text)
    end
end

function T.logInfo(text)
    if sink ~= nil then
        sink("info", text)
    end
end

-- List -----------------------------------------------------------------------------------------

local List = { __name = "List" }
List.__index = List
T.List = List

-- An empty list; the capacity follows the runtime's growth because the sort's depth limit reads it.
function List.new(capacity)
    return setmetatable({ Count = 0, Capacity = capacity or 0 }, List)
end

-- A list of the Lua sequence's values.
function List.of(...)
    local n = select("#", ...)
    local l = setmetatable({ Count = n, Capacity = n }, List)
    for i = 1, n do
        l[i - 1] = (select(i, ...))
    end
    return l
end

-- A list holding another list's items (capacity = count, as a copy made from a collection).
function List.from(other)
    local n = other.Count
    local l = setmetatable({ Count = n, Capacity = n }, List)
    for i = 0, n - 1 do
        l[i] = other[i]
    end
    return l
end

local function ensure(l, need)
    local cap = l.Capacity
    if need > cap then
        local grown = cap == 0 and 4 or cap * 2
        if grown < need then
            grown = need
        end
        l.Capacity = grown
    end
end

function List:Add(v)
    local n = self.Count
    if n == self.Capacity then
        ensure(self, n + 1)
    end
    self[n] = v
    self.Count = n + 1
end

function List:AddRange(other)
    local n, m = self.Count, other.Count
    if m == 0 then
        return
    end
    ensure(self, n + m)
    for i = 0, m - 1 do
        self[n + i] = other[i]
    end
    self.Count = n + m
end

function List:Insert(index, v)
    local n = self.Count
    if index < 0 or index > n then
        error("List.Insert: index out of range", 2)
    end
    if n == self.Capacity then
        ensure(self, n + 1)
    end
    for i = n, index + 1, -1 do
        self[i] = self[i - 1]
    end
    self[index] = v
    self.Count = n + 1
end

function List:RemoveAt(index)
    local n = self.Count
    if index < 0 or index >= n then
        error("List.RemoveAt: index out of range", 2)
    end
    for i = index, n - 2 do
        self[i] = self[i + 1]
    end
    self[n - 1] = nil
    self.Count = n - 1
end

function List:RemoveRange(index, count)
    local n = self.Count
    if index < 0 or count < 0 or index + count > n then
        error("List.RemoveRange: range out of list", 2)
    end
    for i = index, n - count - 1 do
        self[i] = self[i + count]
    end
    for i = n - count, n - 1 do
        self[i] = nil
    end
    self.Count = n - count
end

function List:IndexOf(v)
    for i = 0, self.Count - 1 do
        if self[i] == v then
            return i
        end
    end
    return -1
end

function List:Contains(v)
    return self:IndexOf(v) >= 0
end

function List:Remove(v)
    local i = self:IndexOf(v)
    if i < 0 then
        return false
    end
    self:RemoveAt(i)
    return true
end

-- Removes every item the predicate holds for, keeping the others' order; answers how many.
function List:RemoveAll(pred)
    local n, w = self.Count, 0
    for i = 0, n - 1 do
        local v = self[i]
        if not pred(v) then
            self[w] = v
            w = w + 1
        end
    end
    for i = w, n - 1 do
        self[i] = nil
    end
    self.Count = w
    return n - w
end

function List:Clear()
    for i = 0, self.Count - 1 do
        self[i] = nil
    end
    self.Count = 0
end

function List:Find(pred)
    for i = 0, self.Count - 1 do
        local v = self[i]
        if pred(v) then
            return v
        end
    end
    return nil
end

function List:FindIndex(pred)
    for i = 0, self.Count - 1 do
        if pred(self[i]) then
            return i
        end
    end
    return -1
end

function List:Exists(pred)
    return self:FindIndex(pred) >= 0
end

function List:ToArray()
    return List.from(self)
end

function List:Reverse()
    local i, j = 0, self.Count - 1
    while i < j do
        self[i], self[j] = self[j], self[i]
        i, j = i + 1, j - 1
    end
end

function List:Get(i)
    if i < 0 or i >= self.Count then
        error("List: index " .. tostring(i) .. " out of range", 2)
    end
    return self[i]
end

-- The items as a Lua sequence (1-based), for callers outside the rules.
function List:toTable()
    local t = {}
    for i = 0, self.Count - 1 do
        t[i + 1] = self[i]
    end
    return t
end

-- The engine's introspective sort over keys[lo..hi] (0-based), same steps and tie order.
local THRESHOLD = 16

local function swapIfGreater(k, cmp, i, j)
    if i ~= j and cmp(k[i], k[j]) > 0 then
        k[i], k[j] = k[j], k[i]
    end
end

local function insertionSort(k, lo, hi, cmp)
    for i = lo, hi - 1 do
        local j = i
        local t = k[i + 1]
        while j >= lo and cmp(t, k[j]) < 0 do
            k[j + 1] = k[j]
            j = j - 1
        end
        k[j + 1] = t
    end
end

local function downHeap(k, i, n, lo, cmp)
    local d = k[lo + i - 1]
    while i <= n // 2 do
        local child = 2 * i
        if child < n and cmp(k[lo + child - 1], k[lo + child]) < 0 then
            child = child + 1
        end
        if not (cmp(d, k[lo + child - 1]) < 0) then
            break
        end
        k[lo + i - 1] = k[lo + child - 1]
        i = child
    end
    k[lo + i - 1] = d
end

local function heapSort(k, lo, hi, cmp)
    local n = hi - lo + 1
    for i = n // 2, 1, -1 do
        downHeap(k, i, n, lo, cmp)
    end
    for i = n, 2, -1 do
        local a, b = lo, lo + i - 1
        if a ~= b then
            k[a], k[b] = k[b], k[a]
        end
        downHeap(k, 1, i - 1, lo, cmp)
    end
end

local function pickPivotAndPartition(k, lo, hi, cmp)
    local mid = lo + (hi - lo) // 2
    swapIfGreater(k, cmp, lo, mid)
    swapIfGreater(k, cmp, lo, hi)
    swapIfGreater(k, cmp, mid, hi)
    local pivot = k[mid]
    if mid ~= hi - 1 then
        k[mid], k[hi - 1] = k[hi - 1], k[mid]
    end
    local left, right = lo, hi - 1
    while left < right do
        repeat
            left = left + 1
        until not (cmp(k[left], pivot) < 0)
        repeat
            right = right - 1
        until not (cmp(pivot, k[right]) < 0)
        if left >= right then
            break
        end
        k[left], k[right] = k[right], k[left]
    end
    if left ~= hi - 1 then
        k[left], k[hi - 1] = k[hi - 1], k[left]
    end
    return left
end

local function introSort(k, lo, hi, depth, cmp)
    while hi > lo do
        local n = hi - lo + 1
        if n <= THRESHOLD then
            if n == 2 then
                swapIfGreater(k, cmp, lo, hi)
            elseif n == 3 then
                swapIfGreater(k, cmp, lo, hi - 1)
                swapIfGreater(k, cmp, lo, hi)
                swapIfGreater(k, cmp, hi - 1, hi)
            else
                insertionSort(k, lo, hi, cmp)
            end
            return
        end
        if depth == 0 then
            heapSort(k, lo, hi, cmp)
            return
        end
        depth = depth - 1
        local p = pickPivotAndPartition(k, lo, hi, cmp)
        introSort(k, p + 1, hi, depth, cmp)
        hi = p - 1
    end
end

local function floorLog2PlusOne(n)
    local r = 0
    while n >= 1 do
        r = r + 1
        n = n // 2
    end
    return r
end

-- Sorts count items stored 0-based in k; storageLength is the list's capacity.
function T.sortSpan(k, count, storageLength, cmp)
    if count < 2 then
        return
    end
    if storageLength < count then
        error("sortSpan: storage shorter than the entries", 2)
    end
    introSort(k, 0, count - 1, 2 * floorLog2PlusOne(storageLength), cmp)
end

function List:Sort(cmp)
    if self.Count < 2 then
        return
    end
    introSort(self, 0, self.Count - 1, 2 * floorLog2PlusOne(self.Capacity), cmp)
end

-- A stable sort in place (the runtime's OrderBy): equal items keep their order. Answers the list.
function T.stableSort(list, cmp)
    local n = list.Count
    if n < 2 then
        return list
    end
    local src, dst = {}, {}
    for i = 0, n - 1 do
        src[i] = list[i]
    end
    local width = 1
    while width < n do
        local i = 0
        while i < n do
            local mid = i + width
            if mid > n then
                mid = n
            end
            local hi = i + 2 * width
            if hi > n then
                hi = n
            end
            local a, b, w = i, mid, i
            while a < mid and b < hi do
                if cmp(src[b], src[a]) < 0 then
                    dst[w] = src[b]
                    b = b + 1
                else
                    dst[w] = src[a]
                    a = a + 1
                end
                w = w + 1
            end
            while a < mid do
                dst[w] = src[a]
                a, w = a + 1, w + 1
            end
            while b < hi do
                dst[w] = src[b]
                b, w = b + 1, w + 1
            end
            i = hi
        end
        src, dst = dst, src
        width = width * 2
    end
    for i = 0, n - 1 do
        list[i] = src[i]
    end
    return list
end

-- Array --------------------------------------------------------------------------------------

local Array = { __name = "Array" }
Array.__index = Array
T.ArrayClass = Array

-- A fixed-length array of n items (0-based), each set to init (or nil).
function T.Array(n, init)
    local a = setmetatable({ Length = n }, Array)
    if init ~= nil then
        for i = 0, n - 1 do
            a[i] = init
        end
    end
    return a
end

-- OrderedMap ----------------------------------------------------------------------------------

-- Keys that compare by value (pairs) give a lookup key through a mapKey method; other keys compare
-- as Lua values (numbers, strings, objects by identity).
local function lookupKey(key)
    if type(key) == "table" then
        local mk = key.mapKey
        if mk ~= nil then
            return mk(key)
        end
    end
    return key
end
T.lookupKey = lookupKey

local OrderedMap = { __name = "OrderedMap" }
OrderedMap.__index = OrderedMap
T.OrderedMap = OrderedMap

-- Entries live in slots iterated in slot order; a removed key frees its slot and the next new key
-- takes the most recently freed one.
function OrderedMap.new()
    return setmetatable({ Count = 0, _slot = {}, _keys = {}, _vals = {}, _used = {}, _slotCount = 0,
        _free = {}, _freeCount = 0, _frozen = false }, OrderedMap)
end

-- A compact copy in the source's iteration order.
function OrderedMap.copy(source)
    local m = OrderedMap.new()
    local keys, vals, used = source._keys, source._vals, source._used
    for i = 0, source._slotCount - 1 do
        if used[i] then
            m:_append(keys[i], vals[i])
        end
    end
    return m
end

function OrderedMap:_append(key, value)
    local i = self._slotCount
    self._slotCount = i + 1
    self._keys[i], self._vals[i], self._used[i] = key, value, true
    self._slot[lookupKey(key)] = i
    self.Count = self.Count + 1
end

local function checkKey(map, key)
    if map._frozen then
        error("the map is frozen", 3)
    end
    if key == nil then
        error("map key is nil", 3)
    end
end

function OrderedMap:_insert(key, value, overwrite)
    checkKey(self, key)
    local lk = lookupKey(key)
    local i = self._slot[lk]
    if i ~= nil then
        if not overwrite then
            error("key already in map: " .. tostring(key), 3)
        end
        self._vals[i] = value
        return
    end
    if self._freeCount > 0 then
        local fc = self._freeCount
        i = self._free[fc]
        self._free[fc] = nil
        self._freeCount = fc - 1
        self._keys[i], self._vals[i], self._used[i] = key, value, true
        self._slot[lk] = i
        self.Count = self.Count + 1
    else
        self:_append(key, value)
    end
end

function OrderedMap:Add(key, value)
    self:_insert(key, value, false)
end

-- The indexer's set: a present key keeps its slot.
function OrderedMap:Set(key, value)
    self:_insert(key, value, true)
end

-- The indexer's get: an absent key is an error.
function OrderedMap:Get(key)
    if key == nil then
        error("map key is nil", 2)
    end
    local i = self._slot[lookupKey(key)]
    if i == nil then
        error("key not in map: " .. tostring(key), 2)
    end
    return self._vals[i]
end

function OrderedMap:TryAdd(key, value)
    if key ~= nil and self._slot[lookupKey(key)] ~= nil then
        return false
    end
    self:_insert(key, value, false)
    return true
end

function OrderedMap:ContainsKey(key)
    if key == nil then
        error("map key is nil", 2)
    end
    return self._slot[lookupKey(key)] ~= nil
end

-- found, value
function OrderedMap:TryGetValue(key)
    if key == nil then
        error("map key is nil", 2)
    end
    local i = self._slot[lookupKey(key)]
    if i == nil then
        return false, nil
    end
    return true, self._vals[i]
end

function OrderedMap:GetValueOrDef(key, def)
    if key == nil then
        error("map key is nil", 2)
    end
    local i = self._slot[lookupKey(key)]
    if i == nil then
        return def
    end
    return self._vals[i]
end

function OrderedMap:Remove(key)
    checkKey(self, key)
    local lk = lookupKey(key)
    local i = self._slot[lk]
    if i == nil then
        return false
    end
    self._slot[lk] = nil
    self._keys[i], self._vals[i], self._used[i] = nil, nil, false
    local fc = self._freeCount + 1
    self._free[fc] = i
    self._freeCount = fc
    self.Count = self.Count - 1
    return true
end

function OrderedMap:Clear()
    if self._frozen then
        error("the map is frozen", 2)
    end
    self._slot, self._keys, self._vals, self._used = {}, {}, {}, {}
    self._slotCount, self._free, self._freeCount, self.Count = 0, {}, 0, 0
end

function OrderedMap:Freeze()
    self._frozen = true
    return self
end

-- for key, value in map:pairs() do ... end, in slot order.
function OrderedMap:pairs()
    local keys, vals, used, n = self._keys, self._vals, self._used, self._slotCount
    local i = -1
    return function()
        i = i + 1
        while i < n do
            if used[i] then
                return keys[i], vals[i]
            end
            i = i + 1
        end
        return nil
    end
end

-- The keys / values in iteration order, as T.List.
function OrderedMap:KeysList()
    local l = List.new()
    local keys, used = self._keys, self._used
    for i = 0, self._slotCount - 1 do
        if used[i] then
            l:Add(keys[i])
        end
    end
    return l
end

function OrderedMap:ValuesList()
    local l = List.new()
    local vals, used = self._vals, self._used
    for i = 0, self._slotCount - 1 do
        if used[i] then
            l:Add(vals[i])
        end
    end
    return l
end

-- OrderedSet ----------------------------------------------------------------------------------

local OrderedSet = { __name = "OrderedSet" }
OrderedSet.__index = OrderedSet
T.OrderedSet = OrderedSet

function OrderedSet.new()
    return setmetatable({ _map = OrderedMap.new() }, OrderedSet)
end

function OrderedSet.copy(source)
    return setmetatable({ _map = OrderedMap.copy(source._map) }, OrderedSet)
end

function OrderedSet:Add(item)
    return self._map:TryAdd(item, 0)
end

function OrderedSet:Contains(item)
    return self._map:ContainsKey(item)
end

function OrderedSet:Remove(item)
    return self._map:Remove(item)
end

function OrderedSet:Clear()
    self._map:Clear()
end

-- for item in set:items() do ... end, in slot order.
function OrderedSet:items()
    local it = self._map:pairs()
    return function()
        local k = it()
        return k
    end
end

function OrderedSet:ToList()
    return self._map:KeysList()
end

OrderedSet.__index = function(s, k)
    if k == "Count" then
        return rawget(s, "_map").Count
    end
    return OrderedSet[k]
end

return T
