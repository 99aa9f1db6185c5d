-- One unit's attributes, bonuses and statuses at one instant, for the profiler.
return require("Battle/Twin/Input/Records").define("BP_U_BaseInfo")
