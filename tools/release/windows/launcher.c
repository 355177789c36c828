/*
 * TumbleOrbs.exe at the top of the Windows package: the one program a player sees there. It starts the game in the
 * game folder beside it (game\TumbleOrbs.exe, with the runtime and libraries) and waits for it:
 *  - the same arguments, passed on as they were typed (the command line after this program's own name);
 *  - the same working directory (the game inherits it, as if the player had started it directly);
 *  - the same standard handles, so redirected output and --version in a command prompt reach the same place;
 *  - the game's exit code becomes this program's exit code;
 *  - the game runs in a job that ends with this program, so ending it (Task Manager, a script's timeout) ends both.
 * A windowed program (no console). When the game cannot be started (the zip opened in Explorer and only this file
 * run from it, a folder removed), it says so in one line on stderr and in a message box (none with
 * TUMBLEORBS_NO_DIALOG=1) and exits with code 1.
 * Built by tools/release/release.sh with mingw-w64; its icon, version information and manifest come from launcher.rc.
 */
#define WIN32_LEAN_AND_MEAN
#include <windows.h>
#include <shellapi.h>

static const wchar_t game_program[] = L"game\\TumbleOrbs.exe";

static size_t text_length(const wchar_t *s)
{
    size_t n = 0;
    while (s[n]) {
        n++;
    }
    return n;
}

/* The command line after the program's own name, by the rule Windows uses for the name: quoted up to the next
 * quote, otherwise up to the first space or tab. */
static const wchar_t *arguments_after_name(const wchar_t *line)
{
    const wchar_t *p = line;
    if (*p == L'"') {
        p++;
        while (*p && *p != L'"') {
            p++;
        }
        if (*p) {
            p++;
        }
    } else {
        while (*p && *p != L' ' && *p != L'\t') {
            p++;
        }
    }
    while (*p == L' ' || *p == L'\t') {
        p++;
    }
    return p;
}

/* Whether the arguments ask only for text (--version, --help): then, as the game itself does, the console of the
 * command prompt this was started from is borrowed, so the game can borrow it in turn. Not for play: a console
 * attached for the whole game would end it with the prompt's Ctrl+C. */
static int asks_for_text(void)
{
    int count = 0;
    wchar_t **argv = CommandLineToArgvW(GetCommandLineW(), &count);
    int found = 0;
    if (argv == NULL) {
        return 0;
    }
    for (int i = 1; i < count; i++) {
        if (!lstrcmpW(argv[i], L"--version") || !lstrcmpW(argv[i], L"--help") || !lstrcmpW(argv[i], L"-h")
            || !lstrcmpW(argv[i], L"-?") || !lstrcmpW(argv[i], L"/?")) {
            found = 1;
        }
    }
    LocalFree(argv);
    return found;
}

static void tell_player(const wchar_t *text)
{
    HANDLE err = GetStdHandle(STD_ERROR_HANDLE);
    int n = WideCharToMultiByte(CP_UTF8, 0, text, -1, NULL, 0, NULL, NULL);
    char *line = n > 0 ? HeapAlloc(GetProcessHeap(), 0, (size_t)n) : NULL;
    if (err != NULL && err != INVALID_HANDLE_VALUE && line != NULL
        && WideCharToMultiByte(CP_UTF8, 0, text, -1, line, n, NULL, NULL) == n) {
        DWORD written;
        line[n - 1] = '\n';
        WriteFile(err, line, (DWORD)n, &written, NULL);
    }
    wchar_t quiet[4];
    DWORD q = GetEnvironmentVariableW(L"TUMBLEORBS_NO_DIALOG", quiet, 4);
    if (!(q == 1 && quiet[0] == L'1')) {
        MessageBoxW(NULL, text, L"TumbleOrbs", MB_OK | MB_ICONERROR);
    }
}

/* A copy of a standard handle the game can inherit, or NULL when there is none. */
static HANDLE inheritable(DWORD which)
{
    HANDLE h = GetStdHandle(which), copy = NULL;
    if (h == NULL || h == INVALID_HANDLE_VALUE) {
        return NULL;
    }
    if (!DuplicateHandle(GetCurrentProcess(), h, GetCurrentProcess(), &copy, 0, TRUE, DUPLICATE_SAME_ACCESS)) {
        return NULL;
    }
    return copy;
}

int WINAPI wWinMain(HINSTANCE instance, HINSTANCE previous, PWSTR ignored, int show)
{
    (void)instance;
    (void)previous;
    (void)ignored;
    (void)show;
    enum { longest = 32768 };
    HANDLE heap = GetProcessHeap();
    wchar_t *path = HeapAlloc(heap, 0, longest * sizeof(wchar_t));
    wchar_t *line = HeapAlloc(heap, 0, longest * sizeof(wchar_t));
    wchar_t *message = HeapAlloc(heap, 0, (longest + 512) * sizeof(wchar_t));
    if (path == NULL || line == NULL || message == NULL) {
        return 1;
    }

    /* game\TumbleOrbs.exe beside this program, wherever it was started from. */
    DWORD n = GetModuleFileNameW(NULL, path, longest);
    if (n == 0 || n >= longest) {
        tell_player(L"TumbleOrbs cannot tell where it was started from.");
        return 1;
    }
    size_t folder = n;
    while (folder > 0 && path[folder - 1] != L'\\' && path[folder - 1] != L'/') {
        folder--;
    }
    if (folder + text_length(game_program) + 1 > longest) {
        tell_player(L"TumbleOrbs is in too deep a folder to start: move its folder higher up.");
        return 1;
    }
    lstrcpyW(path + folder, game_program);

    /* "game\TumbleOrbs.exe" followed by this program's arguments exactly as given. */
    const wchar_t *arguments = arguments_after_name(GetCommandLineW());
    size_t needed = 2 + text_length(path) + 1 + text_length(arguments) + 1;
    if (needed > longest) {
        tell_player(L"TumbleOrbs cannot start the game: the command line is too long.");
        return 1;
    }
    line[0] = L'"';
    lstrcpyW(line + 1, path);
    lstrcatW(line, L"\" ");
    lstrcatW(line, arguments);

    if (asks_for_text()) {
        AttachConsole(ATTACH_PARENT_PROCESS);
    }
    STARTUPINFOW start;
    ZeroMemory(&start, sizeof start);
    start.cb = sizeof start;
    HANDLE in = inheritable(STD_INPUT_HANDLE), out = inheritable(STD_OUTPUT_HANDLE), err = inheritable(STD_ERROR_HANDLE);
    BOOL pass_handles = in != NULL || out != NULL || err != NULL;
    if (pass_handles) {
        start.dwFlags = STARTF_USESTDHANDLES;
        start.hStdInput = in;
        start.hStdOutput = out;
        start.hStdError = err;
    }

    /* The game lives in a job that is closed, and so ends the game, when this program ends. */
    HANDLE job = CreateJobObjectW(NULL, NULL);
    if (job != NULL) {
        JOBOBJECT_EXTENDED_LIMIT_INFORMATION limits;
        ZeroMemory(&limits, sizeof limits);
        limits.BasicLimitInformation.LimitFlags = JOB_OBJECT_LIMIT_KILL_ON_JOB_CLOSE | JOB_OBJECT_LIMIT_BREAKAWAY_OK;
        if (!SetInformationJobObject(job, JobObjectExtendedLimitInformation, &limits, sizeof limits)) {
            CloseHandle(job);
            job = NULL;
        }
    }

    PROCESS_INFORMATION game;
    if (!CreateProcessW(path, line, NULL, NULL, pass_handles, CREATE_SUSPENDED, NULL, NULL, &start, &game)) {
        DWORD error = GetLastError();
        if (error == ERROR_FILE_NOT_FOUND || error == ERROR_PATH_NOT_FOUND) {
            wsprintfW(message, L"TumbleOrbs cannot find its game folder beside TumbleOrbs.exe (%s is missing): unpack the "
                      L"whole zip (Extract All) and start TumbleOrbs.exe in the unpacked folder.", path);
        } else {
            wsprintfW(message, L"TumbleOrbs cannot start %s (Windows error %lu).", path, error);
        }
        tell_player(message);
        return 1;
    }
    if (job != NULL) {
        /* Outside the job the game still runs; it only would not end with this program. */
        AssignProcessToJobObject(job, game.hProcess);
    }
    ResumeThread(game.hThread);
    CloseHandle(game.hThread);
    WaitForSingleObject(game.hProcess, INFINITE);
    DWORD code = 1;
    GetExitCodeProcess(game.hProcess, &code);
    CloseHandle(game.hProcess);
    return (int)code;
}
