-- The first module the host runs; it names the modules to load after it.
tbLoadScript = { "common/util" }
