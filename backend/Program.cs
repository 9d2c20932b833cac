/*
 * Passes the arguments to BackendProgram and exits with its result.
 */
using Backend;

return await BackendProgram.RunAsync(args);
