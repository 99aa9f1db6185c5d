-- Runs once after each applied patch: the served screens are in the script cache from here on.
print("LastLuaUpload: the sample login screens are patched in")
