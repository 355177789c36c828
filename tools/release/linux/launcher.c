/*
 * The one thing to double-click at the top of the Linux package. A file manager runs a program where it would open a
 * script in an editor, so this is a small program, linked statically (it starts on any Linux, whatever its glibc),
 * that only hands over to lib/start-tumbleorbs.sh beside it: the script checks what the system must offer (glibc,
 * ICU) and says what is missing in a dialog, then starts the game. The arguments pass through unchanged.
 */
#include <errno.h>
#include <stdlib.h>
#include <limits.h>
#include <stdio.h>
#include <string.h>
#include <unistd.h>

int main(int argc, char **argv)
{
    char self[PATH_MAX];
    ssize_t n = readlink("/proc/self/exe", self, sizeof self - 1);
    if (n > 0) {
        self[n] = '\0';
    } else if (argc < 1 || strchr(argv[0], '/') == NULL || realpath(argv[0], self) == NULL) {
        /* No /proc (a bare chroot) and no path to go by. */
        fprintf(stderr, "TumbleOrbs: cannot find the folder it was started from (%s)\n", strerror(errno));
        return 1;
    }
    char *slash = strrchr(self, '/');
    if (slash == NULL) {
        return 1;
    }
    *slash = '\0';
    char script[PATH_MAX];
    if (snprintf(script, sizeof script, "%s/lib/start-tumbleorbs.sh", self) >= (int)sizeof script) {
        fprintf(stderr, "TumbleOrbs: the folder's path is too long\n");
        return 1;
    }
    char *args[argc + 3];
    args[0] = "sh";
    args[1] = script;
    for (int i = 1; i < argc; i++) {
        args[i + 1] = argv[i];
    }
    args[argc + 1] = NULL;
    execv("/bin/sh", args);
    fprintf(stderr, "TumbleOrbs: cannot start %s (%s)\n", script, strerror(errno));
    return 1;
}
