-- A row of the battle's data tables.
return require("Battle/Twin/Input/Records").define("CharacterInstance")
