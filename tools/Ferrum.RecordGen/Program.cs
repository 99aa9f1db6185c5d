/*
 * Hands the arguments and console writers to RecordGenCommand.Run, whose result becomes the exit
 * code.
 */
using Ferrum.RecordGen;

return RecordGenCommand.Run(args, Console.Out, Console.Error);
