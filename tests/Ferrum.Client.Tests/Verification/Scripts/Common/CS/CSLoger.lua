-- A stand-in logger module.
return { log = function(...) end }
