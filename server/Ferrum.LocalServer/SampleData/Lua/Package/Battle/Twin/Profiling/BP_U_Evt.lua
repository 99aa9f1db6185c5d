-- One reported event of a unit, for the profiler.
return require("Battle/Twin/Input/Records").define("BP_U_Evt")
